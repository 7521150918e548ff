using LumoAds;
using LumoAds.Core;
using Tintail.Desktop.Promo;
using Tintail.Game;
using Tintail.PromoServer;

namespace Tintail.Desktop.Tests;

public sealed class PromoSyncTests : IDisposable
{
    private const string Catalogue = """
        [
          {"gametitle": "One", "androidid": "com.games.one", "iosid": "1", "videoname": "one.mp4"},
          {"gametitle": "Two", "androidid": "com.games.two", "iosid": "2", "videoname": "two.mp4"},
          {"gametitle": "Two again", "androidid": "com.games.twoagain", "iosid": "3", "videoname": "two.mp4"},
          {"gametitle": "Up", "androidid": "com.games.up", "iosid": "4", "videoname": "../up.mp4"},
          {"gametitle": "Sub", "androidid": "com.games.sub", "iosid": "5", "videoname": "sub/x.mp4"},
          {"gametitle": "Dot", "androidid": "com.games.dot", "iosid": "6", "videoname": "."},
          {"gametitle": "Dots", "androidid": "com.games.dots", "iosid": "7", "videoname": ".."},
          {"gametitle": "None", "androidid": "com.games.none", "iosid": "8"}
        ]
        """;

    private readonly TempFolder _served = new("tintail-served-");
    private readonly TempFolder _data = new("tintail-data-");
    private readonly FolderServer _server;
    private readonly List<CheckingDecoder> _decoders = [];
    private string _serverAddress;
    private World? _world;

    public PromoSyncTests()
    {
        Directory.CreateDirectory(Path.Combine(_served, "videos"));
        File.WriteAllText(Path.Combine(_served, "catalogue.json"), Catalogue);
        File.WriteAllBytes(Path.Combine(_served, "videos", "one.mp4"), TestClips.Clip());
        File.WriteAllBytes(Path.Combine(_served, "videos", "two.mp4"), TestClips.Clip(second: true));
        // A slow answer outlasts the short timeout by far, so that even a busy machine gives up first.
        _server = new FolderServer(_served) { SlowDelay = TimeSpan.FromSeconds(30), HugeBytes = 64 * 1024 };
        _serverAddress = _server.BaseAddress;
    }

    public void Dispose()
    {
        foreach (var decoder in _decoders)
        {
            decoder.Dispose();
        }

        _server.Dispose();
        _served.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The timeout of the tests about one: well short of the slow answer's 30 s, yet long enough that the
    /// transfers that are not slow finish within it on a loaded machine (2 s was missed by the catalogue
    /// itself while the level solver had every core).
    /// </summary>
    private static HttpDownloadOptions Impatient => new() { Timeout = TimeSpan.FromSeconds(8) };

    private string PromoDir => Path.Combine(_data, "LumoAds");

    private string CacheFile => Path.Combine(PromoDir, "adsData.json");

    private List<string> VideoRequests => _server.Requests.Where(r => r.StartsWith(FolderServer.VideoFolderPath, StringComparison.Ordinal)).ToList();

    private int CatalogueRequests => _server.Requests.Count(r => r.StartsWith(FolderServer.CataloguePath, StringComparison.Ordinal));

    /// <summary>
    /// One start of the game: a new world on the same data folder, a manager, and frames until its
    /// transfers are over (or, with <paramref name="exitWhen"/>, until that holds: then the session ends
    /// as at a normal exit).
    /// </summary>
    private LumoAdsManager Start(bool online = true, int priority = 1, HttpDownloadOptions? limits = null, Func<bool>? exitWhen = null)
    {
        _world = new World(new WorldOptions { DataDir = _data, ThrowOnCallbackError = true });
        AdsData.UseServer(_world, _serverAddress);
        _world.Settings.SetInt("LumoAdsPriority", priority);
        _world.Services.Set<IReachability>(new DesktopReachability(() => online
            ? [new InterfaceState(System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, System.Net.NetworkInformation.OperationalStatus.Up)]
            : []));
        var web = new HttpFileDownloader(limits ?? new HttpDownloadOptions { Timeout = TimeSpan.FromSeconds(20) });
        _world.Services.Set<IWebRequests>(web);
        var decoder = new CheckingDecoder(_world.Log);
        _decoders.Add(decoder);
        _world.Services.Set<IVideoDecoder>(decoder);
        var m = _world.Create("LumoAdsManager").Add<LumoAdsManager>();
        m.fullscreenAdTemplate = PromoViews.Template("FullScreenAd");
        m.smallscreenAdTemplate = PromoViews.Template("SmallScreenAd");

        // The transfers run on other threads; the frames go on until the sync's routines are over.
        var play = new Play(_world);
        play.Step();
        play.AwaitWork(() => exitWhen?.Invoke() == true || _world.Routines.Count == 0, "the sync's end", dt: Play.Dt);
        web.Dispose();
        return m;
    }

    private List<LumoAdsAction> Views() => _world!.FindAll<LumoAdsAction>().FindAll(a => !a.Object.IsDestroyed);

    private int LogCount(string fragment) => _world!.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Every file of the cache by name, with its content (a video as its length and hash).</summary>
    private Dictionary<string, string> CachedFiles() =>
        Directory.GetFiles(PromoDir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(PromoDir, f), f => Content(File.ReadAllBytes(f)));

    private static string Content(byte[] bytes) =>
        bytes.Length > 0 && bytes[0] == '[' ? System.Text.Encoding.UTF8.GetString(bytes) : $"{bytes.Length} bytes {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16]}";

    [Fact]
    public void The_first_run_fetches_everything_and_shows_nothing_and_the_next_run_shows_a_cached_promotion_without_fetching_again()
    {
        var first = Start();
        Assert.Empty(Views());
        Assert.Empty(first.adsDetails);
        Assert.Equal(1, CatalogueRequests);
        Assert.Equal(["/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/one.mp4", "/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/two.mp4"], VideoRequests.Order());
        Assert.Equal(
            new Dictionary<string, string> { ["adsData.json"] = Catalogue, ["one.mp4"] = Content(TestClips.Clip()), ["two.mp4"] = Content(TestClips.Clip(second: true)) },
            CachedFiles());
        Assert.False(File.Exists(Path.Combine(_data, "up.mp4")));
        Assert.Equal(5, LogCount("is not a plain file name; it is not fetched"));

        // Arriving during the run does not make them promotions of this run.
        first.ShowFullscreenAd(true);
        Assert.Empty(Views());

        var second = Start();
        var view = Assert.Single(Views());
        Assert.Contains(view.adsDetails!.game_title, new[] { "One", "Two", "Two again" });
        Assert.Equal(8, second.adsDetails.Count);
        Assert.Equal(2, CatalogueRequests);
        Assert.Equal(2, VideoRequests.Count);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Huge)] // 64 KiB of zeros: no catalogue
    [InlineData(Fault.Slow)] // past the timeout
    [InlineData(Fault.Junk)] // 200 with "200\n"
    [InlineData(Fault.Short)] // a cut catalogue whose length matches what was announced
    public void A_failing_or_bogus_catalogue_answer_keeps_the_cache_and_fetches_no_video(Fault fault)
    {
        Start();
        File.Delete(Path.Combine(PromoDir, "two.mp4"));
        var before = CachedFiles();
        _server.Faults[FolderServer.CataloguePath] = fault;
        var videosBefore = VideoRequests.Count;

        var m = Start(limits: fault == Fault.Slow ? Impatient : null);

        Assert.Equal(before, CachedFiles());
        Assert.Equal(videosBefore, VideoRequests.Count);
        Assert.Equal(1, LogCount("the cached catalogue is kept"));
        Assert.Equal(8, m.adsDetails.Count);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Huge)] // 64 KiB of zeros: no video
    [InlineData(Fault.Slow)] // past the timeout
    [InlineData(Fault.Junk)] // a 4-byte "video"
    [InlineData(Fault.Short)] // half a clip whose length matches what was announced
    public void A_failing_or_bogus_video_answer_leaves_no_file_and_the_next_start_fetches_it_again(Fault fault)
    {
        _server.Faults[FolderServer.VideoFolderPath + "two.mp4"] = fault;
        Start(limits: fault == Fault.Slow ? Impatient : null);
        Assert.Equal(["adsData.json", "one.mp4"], CachedFiles().Keys.Order());
        Assert.Equal(1, LogCount("Promotion video two.mp4 was not fetched"));

        _server.Faults.Clear();
        var m = Start();
        Assert.Equal("", m.adsDetails.Single(d => d.game_title == "Two").video_path);
        Assert.Equal(TestClips.Clip(second: true), File.ReadAllBytes(Path.Combine(PromoDir, "two.mp4")));
        Assert.Equal(1, VideoRequests.Count(r => r.EndsWith("/one.mp4", StringComparison.Ordinal)));
    }

    [Fact]
    public void What_a_killed_run_left_half_downloaded_is_removed_at_start_and_an_exit_mid_transfer_leaves_nothing()
    {
        Directory.CreateDirectory(PromoDir);
        string[] leftovers = [".adsData.json.0123456789abcdef0123456789abcdef.part", ".one.mp4.fedcba9876543210fedcba9876543210.part"];
        foreach (var name in leftovers)
        {
            File.WriteAllText(Path.Combine(PromoDir, name), "half a body");
        }

        File.WriteAllText(Path.Combine(PromoDir, ".mine.part"), "not a transfer's"); // not a name a transfer makes
        _server.Faults[FolderServer.VideoFolderPath + "two.mp4"] = Fault.Slow;

        // Quit while two.mp4 is half way in (its temporary file exists, then goes with the exit), once
        // one.mp4, fetched alongside, has come in whole.
        var limits = new HttpDownloadOptions { Timeout = TimeSpan.FromSeconds(60) };
        Start(limits: limits, exitWhen: () => Directory.GetFiles(PromoDir, ".two.mp4.*.part").Length == 1 && File.Exists(Path.Combine(PromoDir, "one.mp4")));

        Assert.Equal(1, LogCount("removed 2 unfinished download(s)"));
        Assert.Equal([".mine.part", "adsData.json", "one.mp4"], CachedFiles().Keys.Order());
    }

    [Fact]
    public void Many_videos_download_four_at_a_time_and_a_name_too_long_for_a_file_is_never_fetched()
    {
        var names = Enumerable.Range(0, 12).Select(i => $"v{i}.mp4").ToList();
        names.Add(new string('a', 236) + ".mp4"); // 240 bytes: its temporary name is cut to fit
        var tooLong = new string('é', 126) + ".mp4"; // 130 characters, 256 bytes
        var entries = names.Append(tooLong).Select((n, i) => $$"""{"gametitle": "G{{i}}", "androidid": "com.g.g{{i}}", "iosid": "", "videoname": "{{n}}"}""");
        File.WriteAllText(Path.Combine(_served, "catalogue.json"), "[" + string.Join(",\n", entries) + "]");
        foreach (var n in names)
        {
            File.WriteAllBytes(Path.Combine(_served, "videos", n), TestClips.Clip());
            _server.Faults[FolderServer.VideoFolderPath + n] = Fault.Slow;
        }

        _server.SlowDelay = TimeSpan.FromSeconds(0.2);
        Start(limits: new HttpDownloadOptions { Timeout = TimeSpan.FromSeconds(10) });

        Assert.Equal(13, VideoRequests.Count);
        Assert.Equal(4, _server.MaxInFlight);
        Assert.Equal(1, LogCount("Promotions: 13 videos to fetch, at most 4 at a time."));
        Assert.Equal(1, LogCount($"Promotion video name \"{tooLong}\" is not a plain file name; it is not fetched."));
        var m = Start();
        Assert.Equal(13, m.adsDetails.Count(d => !string.IsNullOrEmpty(d.video_path)));
        Assert.Equal(13, VideoRequests.Count);
    }

    [Fact]
    public void Offline_there_is_no_promotion_and_no_request()
    {
        Start();
        var requests = _server.Requests.Count;
        var m = Start(online: false);
        Assert.Empty(Views());
        Assert.Equal(requests, _server.Requests.Count);
        Assert.Equal(8, m.adsDetails.Count);
    }

    [Fact]
    public void An_unreadable_cached_catalogue_lists_nothing_but_the_sync_still_replaces_it()
    {
        Directory.CreateDirectory(PromoDir);
        File.WriteAllText(CacheFile, "[{\"gametitle\": ");
        var m = Start();
        Assert.Empty(m.adsDetails);
        Assert.Equal(1, LogCount("unreadable"));
        Assert.Equal(Catalogue, File.ReadAllText(CacheFile));

        Assert.Equal(8, Start().adsDetails.Count);
    }

    [Fact]
    public void Without_a_server_address_nothing_is_requested()
    {
        _serverAddress = "";
        Start();
        Assert.Empty(_server.Requests);
        Assert.Equal(1, LogCount("no promotion server is configured"));
    }

    /// <summary>
    /// Checks downloaded videos as the game's decoder does (with ffprobe) but plays none: a view shows no
    /// pictures, and no ffmpeg process outlives the test.
    /// </summary>
    private sealed class CheckingDecoder(Log log) : IVideoDecoder, IDisposable
    {
        private readonly FfmpegVideoDecoder _real = new(log, new VideoDecodeOptions { Sound = false });

        public IVideoStream Open(VideoOpenRequest request) => new Still();

        public string? CheckFile(string path) => _real.CheckFile(path);

        public void Dispose() => _real.Dispose();

        private sealed class Still : IVideoStream
        {
            public bool TryAdvance(double seconds, out VideoFrame? frame)
            {
                frame = null;
                return false;
            }

            public void Dispose()
            {
            }
        }
    }
}
