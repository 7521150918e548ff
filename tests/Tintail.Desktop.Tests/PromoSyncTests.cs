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

    private readonly string _served = Directory.CreateTempSubdirectory("tintail-served-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tintail-data-").FullName;
    private readonly FolderServer _server;
    private string _serverAddress;
    private World? _world;

    public PromoSyncTests()
    {
        Directory.CreateDirectory(Path.Combine(_served, "videos"));
        File.WriteAllText(Path.Combine(_served, "catalogue.json"), Catalogue);
        File.WriteAllText(Path.Combine(_served, "videos", "one.mp4"), "video one");
        File.WriteAllText(Path.Combine(_served, "videos", "two.mp4"), "video two");
        _server = new FolderServer(_served) { SlowDelay = TimeSpan.FromSeconds(3), HugeBytes = 64 * 1024 };
        _serverAddress = _server.BaseAddress;
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_served, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    private string PromoDir => Path.Combine(_data, "LumoAds");

    private string CacheFile => Path.Combine(PromoDir, "adsData.json");

    private List<string> VideoRequests => _server.Requests.Where(r => r.StartsWith(FolderServer.VideoFolderPath, StringComparison.Ordinal)).ToList();

    private int CatalogueRequests => _server.Requests.Count(r => r.StartsWith(FolderServer.CataloguePath, StringComparison.Ordinal));

    /// <summary>One start of the game: a new world on the same data folder, a manager, and frames until its transfers are over.</summary>
    private LumoAdsManager Start(bool online = true, int priority = 1, HttpDownloadOptions? limits = null)
    {
        _world = new World(new WorldOptions { DataDir = _data, ThrowOnCallbackError = true });
        AdsData.UseServer(_world, _serverAddress);
        _world.Settings.SetInt("LumoAdsPriority", priority);
        _world.Services.Set<IReachability>(new DesktopReachability(() => online
            ? [new InterfaceState(System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, System.Net.NetworkInformation.OperationalStatus.Up)]
            : []));
        _world.Services.Set<IWebRequests>(new HttpFileDownloader(limits ?? new HttpDownloadOptions { Timeout = TimeSpan.FromSeconds(0.5), MaxBytes = 32 * 1024 }));
        var m = _world.Create("LumoAdsManager").Add<LumoAdsManager>();
        m.fullscreenAdTemplate = View("FullScreenAd");
        m.smallscreenAdTemplate = View("SmallScreenAd");
        var until = DateTime.UtcNow.AddSeconds(20);
        do
        {
            _world.Step(1f / 60f);
            Thread.Sleep(1);
            Assert.True(DateTime.UtcNow < until, "the sync never finished");
        }
        while (_world.Routines.Count > 0);

        return m;
    }

    private static SceneObject View(string name)
    {
        var root = new SceneObject(name);
        var action = root.Add<LumoAdsAction>();
        var video = new SceneObject("Video");
        video.SetParent(root);
        action.adsVideoPlayer = video.Add<VideoPlayer>();
        return root;
    }

    private List<LumoAdsAction> Views() => _world!.FindAll<LumoAdsAction>().FindAll(a => !a.Object.IsDestroyed);

    private int LogCount(string fragment) => _world!.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private Dictionary<string, string> CachedFiles() =>
        Directory.GetFiles(PromoDir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(PromoDir, f), File.ReadAllText);

    [Fact]
    public void The_first_run_fetches_everything_and_shows_nothing_and_the_next_run_shows_a_cached_promotion_without_fetching_again()
    {
        var first = Start();
        Assert.Empty(Views());
        Assert.Empty(first.adsDetails);
        Assert.Equal(1, CatalogueRequests);
        Assert.Equal(["/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/one.mp4", "/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/two.mp4"], VideoRequests.Order());
        Assert.Equal(
            new Dictionary<string, string> { ["adsData.json"] = Catalogue, ["one.mp4"] = "video one", ["two.mp4"] = "video two" },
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
    [InlineData(Fault.Huge)]
    [InlineData(Fault.Slow)]
    public void A_failing_catalogue_request_keeps_the_cache_and_fetches_no_video(Fault fault)
    {
        Start();
        File.Delete(Path.Combine(PromoDir, "two.mp4"));
        var before = CachedFiles();
        _server.Faults[FolderServer.CataloguePath] = fault;
        var videosBefore = VideoRequests.Count;

        var m = Start();

        Assert.Equal(before, CachedFiles());
        Assert.Equal(videosBefore, VideoRequests.Count);
        Assert.Equal(1, LogCount("the cached catalogue is kept"));
        Assert.Equal(8, m.adsDetails.Count);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Huge)]
    [InlineData(Fault.Slow)]
    public void A_failing_video_request_leaves_no_file_and_the_next_start_fetches_it_again(Fault fault)
    {
        _server.Faults[FolderServer.VideoFolderPath + "two.mp4"] = fault;
        Start();
        Assert.False(File.Exists(Path.Combine(PromoDir, "two.mp4")));
        Assert.True(File.Exists(Path.Combine(PromoDir, "one.mp4")));

        _server.Faults.Clear();
        var m = Start();
        Assert.Equal("", m.adsDetails.Single(d => d.game_title == "Two").video_path);
        Assert.Equal("video two", File.ReadAllText(Path.Combine(PromoDir, "two.mp4")));
        Assert.Equal(1, VideoRequests.Count(r => r.EndsWith("/one.mp4", StringComparison.Ordinal)));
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
}
