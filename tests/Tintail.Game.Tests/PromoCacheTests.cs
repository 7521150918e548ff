/*
 * Checks how a cached promotion catalogue becomes the list of a LumoAdsManager, which file names
 * and server addresses AdsData accepts, and how a running sync is ended. A test that needs a
 * manager's list writes the cache into a PromoWorld first, adds the manager and only then steps,
 * because the manager's start runs in the next frame and takes the list from disk. Most of these
 * worlds are offline, so the list can come only from the cache or from the authored entries. The
 * second class swaps the web service for one whose download stays pending, so that the request is
 * still open when its manager is destroyed.
 */
using LumoAds;
using LumoAds.Core;

namespace Tintail.Game.Tests;

public sealed class PromoCacheTests
{
    [Fact]
    public void The_list_comes_from_the_cached_catalogue_with_a_path_only_for_cached_plain_named_videos()
    {
        // Four entries cover the cases: video present, video missing, name that climbs out of the
        // directory, and all optional members absent. The unknown member "extra" must not make the
        // catalogue unreadable.
        using var h = new PromoWorld(online: false);
        h.Cache(
            """
            [
              {"gametitle": "Cached", "androidid": "com.a.cached", "iosid": "1", "videoname": "a.mp4", "extra": 5},
              {"gametitle": "Missing", "androidid": "com.a.missing", "iosid": "2", "videoname": "b.mp4"},
              {"gametitle": "Escapes", "androidid": "com.a.escapes", "iosid": "3", "videoname": "../outside.mp4"},
              {"gametitle": "Absent id"}
            ]
            """,
            "a.mp4");
        // The file really exists one level above PromoDir, where "../outside.mp4" leads, so the
        // empty path expected for "Escapes" comes from the name being refused and not from a
        // missing file.
        File.WriteAllText(Path.Combine(h.Dir, "outside.mp4"), "not a promotion");
        // The authored entry must be gone afterwards: a cached catalogue replaces the list and is
        // not appended to it.
        var m = h.AddManager([new AdsDetails("Authored", "com.a.authored", "", "")]);
        h.Step();

        // Absent ids stay null while an unavailable video gives an empty string; the order is that
        // of the catalogue.
        Assert.Equal(
            [
                ("Cached", "com.a.cached", "1", Path.Combine(h.PromoDir, "a.mp4")),
                ("Missing", "com.a.missing", "2", ""),
                ("Escapes", "com.a.escapes", "3", ""),
                ("Absent id", null, null, ""),
            ],
            m.adsDetails.Select(d => (d.game_title, d.android_id, d.ios_id, d.video_path)));
    }

    /// <summary>
    /// The JSON text null is readable and counts as an empty list without a log line, whereas an
    /// empty file, an object instead of an array, a number as title and a text cut short each give
    /// an empty list and one line.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)] // no cache: the authored list stays
    [InlineData("[]", 0, 0)]
    [InlineData("null", 0, 0)]
    [InlineData("", 0, 1)]
    [InlineData("{\"gametitle\": \"x\"}", 0, 1)]
    [InlineData("[{\"gametitle\": 12}]", 0, 1)]
    [InlineData("[{\"gametitle\": \"cut", 0, 1)]
    public void A_missing_empty_or_unreadable_cache_gives_the_authored_list_an_empty_list_or_an_empty_list_and_one_line(
        string? cached, int expectedCount, int expectedLines)
    {
        using var h = new PromoWorld(online: false);
        if (cached is not null)
        {
            h.Cache(cached);
        }

        var m = h.AddManager([new AdsDetails("Authored", "com.a.authored", "", "")]);
        // Three frames instead of one show that the "unreadable" line is written once and not
        // again in each frame.
        h.Step(3);

        Assert.Equal(expectedCount, m.adsDetails.Count);
        Assert.Equal(expectedLines, h.LogCount("unreadable"));
    }

    [Fact]
    public void The_cached_text_is_wrapped_as_an_object_with_one_member()
    {
        using var h = new PromoWorld(online: false);
        var m = h.AddManager();
        // With no cache file the result is an empty string, not a wrapper around nothing, so a
        // caller can tell this from a cached "[]".
        Assert.Equal("", m.GetJsonFileFromCache());
        h.Cache("[1]");
        Assert.Equal("{ \"AdsList\": [1]}", m.GetJsonFileFromCache());
    }

    /// <summary>
    /// Separators of both kinds, a colon, a NUL and the two dot names are all refused, whatever
    /// system the test runs on; a space is allowed.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", true)]
    [InlineData("clip with space.mp4", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../clip.mp4", false)]
    [InlineData("sub/clip.mp4", false)]
    [InlineData("sub\\clip.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("c:clip.mp4", false)]
    [InlineData("clip\0.mp4", false)]
    public void Only_plain_file_names_are_looked_up_in_the_promotion_directory(string name, bool plain)
    {
        using var h = new PromoWorld(online: false);
        Directory.CreateDirectory(Path.Combine(h.PromoDir, "sub"));
        if (plain)
        {
            h.Cache("[]", name);
        }
        else
        {
            // The nested file is created so that "sub/clip.mp4" would be found if the name were
            // simply joined to the directory; the refusal has to come from the name rule.
            File.WriteAllText(Path.Combine(h.PromoDir, "sub", "clip.mp4"), "x");
        }

        var m = h.AddManager();
        // The rule, the existence check and the path lookup must agree: a refused name is not
        // plain, does not exist and has an empty path.
        Assert.Equal(plain, AdsData.IsPlainFileName(name));
        Assert.Equal(plain, m.CheckFileIsExsistInDevice(name, isFileName: true));
        Assert.Equal(plain ? Path.Combine(h.PromoDir, name) : "", m.GetFilePathInDevice(name));
    }

    [Fact]
    public void A_name_is_measured_in_the_bytes_a_file_name_holds_not_in_characters()
    {
        // The limit is 255 bytes in UTF-8, where "é" takes two: 127 × 2 + 1 = 255 passes and 128 ×
        // 2 = 256 fails, though both have far fewer than 255 characters.
        Assert.True(AdsData.IsPlainFileName(new string('a', 255)));
        Assert.False(AdsData.IsPlainFileName(new string('a', 256)));
        Assert.True(AdsData.IsPlainFileName(new string('é', 127) + "a")); // 128 characters, 255 bytes
        Assert.False(AdsData.IsPlainFileName(new string('é', 128))); // 128 characters, 256 bytes
    }

    [Fact]
    public void A_cached_catalogue_over_the_limit_is_not_read_and_says_so_with_the_figure()
    {
        using var h = new PromoWorld(online: false);
        var entry = """{"gametitle": "G", "androidid": "com.g.g", "iosid": "", "videoname": "g.mp4"}""";
        // Whole entries are repeated until the text is just over the limit, so it is valid JSON
        // and only its size can be the reason for refusal. An entry has 77 characters: 262144 / 77
        // + 1 = 3405 entries, which with commas and brackets make 265591. The text is ASCII, so
        // big.Length is also the byte count in the expected log line.
        var big = "[" + string.Join(",", Enumerable.Repeat(entry, (AdsData.MaxCatalogueBytes / entry.Length) + 1)) + "]";
        h.Cache(big, "g.mp4");
        var m = h.AddManager([new AdsDetails("Authored", "com.a.authored", "", "")]);
        h.Step();

        Assert.Empty(m.adsDetails);
        Assert.Equal(1, h.LogCount($"is {big.Length} bytes, over the limit of 262144 bytes; it is not read"));
        Assert.Empty(h.Views());
    }

    [Fact]
    public void The_addresses_follow_the_server_setting_and_an_address_that_is_not_http_means_no_sync()
    {
        using var h = new PromoWorld(online: true);
        // The static AdsData members used below take no world, so the test enters this one first;
        // PromoSyncReleaseTests passes the world instead.
        using var running = h.World.Enter();
        // The trailing slash must not be doubled in the addresses built from it.
        AdsData.UseServer("http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9/MoreApp/MoreAppKolvo/ManageVideos/Services/ManageAds.php?appid=", AdsData.WebApi);
        Assert.Equal("http://127.0.0.1:9/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/", AdsData.VideoFilePathApi);
        Assert.Equal(Path.Combine(h.Dir, "LumoAds", "adsData.json"), AdsData.JsonFilePathInDevice);
        // One address has another scheme, one has no scheme and one carries a query. Each must
        // clear the base address and leave a problem text.
        foreach (var bad in new[] { "ftp://127.0.0.1", "127.0.0.1:9", "http://127.0.0.1:9/?x=1" })
        {
            AdsData.UseServer(bad);
            Assert.Equal("", AdsData.ServerBaseAddress);
            Assert.NotNull(AdsData.ServerProblem);
        }

        // The last refused address is still set here, so the manager starts online but without a
        // usable server and logs that once.
        h.AddManager();
        h.Step();
        Assert.Equal(1, h.LogCount("is not an http(s) base address; the catalogue is not synced"));
    }
}

public sealed class PromoSyncReleaseTests
{
    /// <summary>
    /// A web service whose downloads never finish or fail; it keeps each one, so a test can inspect
    /// its address and whether it was disposed.
    /// </summary>
    private sealed class PendingForever : IWebRequests
    {
        public List<Download> Started { get; } = [];

        public IFileDownload GetToFile(string url, string filePath, DownloadRules? rules = null)
        {
            var d = new Download(url);
            Started.Add(d);
            return d;
        }

        public int RemoveLeftovers(string folder) => 0;

        public sealed class Download(string url) : IFileDownload
        {
            public string Url { get; } = url;

            public bool IsDone => false;

            public bool IsNetworkError => false;

            public bool IsHttpError => false;

            public int StatusCode => 0;

            public string? Error => null;

            public bool Released { get; private set; }

            public void Dispose() => Released = true;
        }
    }

    [Fact]
    public void A_sync_cut_short_by_destroying_the_manager_releases_its_request()
    {
        using var h = new PromoWorld(online: true);
        AdsData.UseServer(h.World, "http://127.0.0.1:9");
        var web = new PendingForever();
        // The fake has to be in place before the manager's start runs, since the sync begins
        // within the steps that follow.
        h.World.Services.Set<IWebRequests>(web);
        var m = h.AddManager();
        h.Step(3);
        // One request after three frames: the sync waits for the pending download and does not ask
        // again.
        var request = Assert.Single(web.Started);
        Assert.Equal(AdsData.ServerIn(h.World).WebApi, request.Url);
        Assert.False(request.Released);

        // The download can never complete, so only the destruction can lead to Dispose; the
        // routine count of zero shows that the waiting sync is gone too.
        h.World.Destroy(m.Object);
        h.Step(2);
        Assert.True(request.Released);
        Assert.Equal(0, h.World.Routines.Count);
    }
}
