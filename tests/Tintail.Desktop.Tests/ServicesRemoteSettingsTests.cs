/*
 * Checks how DesktopRemoteSettings gets its values: a document fetched from a file or an HTTP
 * address, else the cache in the data folder, else the caller's defaults. The fetch runs in the
 * background and its result is applied by a frame step, which is why tests call FinishFetch before
 * reading values. MonetizationManager carries the values on into AdsCoreData, where most tests
 * read them. Cache files are put in place through the prepare callback, which runs before the
 * services are registered. Bad, oversized or unreachable sources must leave the cache as it was
 * and explain themselves in one log line.
 */
using LumoConfig;
using Tintail.Desktop.Services;

namespace Tintail.Desktop.Tests;

public sealed class ServicesRemoteSettingsTests
{
    /// <summary>
    /// The source is either a file path or an HTTP address; tests pass both kinds through here.
    /// </summary>
    private static DesktopServiceOptions From(string source) => new() { RemoteSettingsSource = source };

    [Fact]
    public void A_fetch_applies_on_the_main_thread_and_the_next_launch_starts_from_its_cache()
    {
        using var temp = new TempFolder("tintail-rs-");
        var source = temp.PathOf("remote-settings-source.json");
        File.WriteAllText(source, """{ "AdsPriority": 1, "IsAdsShow": false, "NotificationTime": "07:15" }""");
        // Declared outside the block because the second launch has to open the same folder.
        string dataDir;
        using (var s = new ServicesWorld(From(source)))
        {
            dataDir = s.DataDir;
            // Without this, disposing the first world would delete the folder together with the
            // cache that the next launch reads.
            s.KeepDataDir = true;
            var threads = new List<int>();
            s.Services.RemoteSettings.Updated += () => threads.Add(Environment.CurrentManagedThreadId);
            // Nothing has been applied yet, so the caller's default of 10 comes back.
            Assert.Equal(10, s.Services.RemoteSettings.GetInt("AdsPriority", 10));
            s.WaitForFetch();
            Assert.Empty(threads); // a finished fetch waits for the frame

            s.Step();
            // One entry with this thread's id: the event was raised once, on the thread that runs
            // the frames.
            Assert.Equal([Environment.CurrentManagedThreadId], threads);
            Assert.Equal(1, s.Services.RemoteSettings.GetInt("AdsPriority", 10));
            Assert.False(s.Services.RemoteSettings.GetBool("IsAdsShow", true));
            Assert.True(File.Exists(Path.Combine(dataDir, DesktopRemoteSettings.CacheFileName)));
            // No temporary file may stay behind next to the finished cache.
            Assert.False(File.Exists(Path.Combine(dataDir, DesktopRemoteSettings.CacheFileName + ".tmp")));
        }

        // With the source deleted and none configured for the next launch, the values below can
        // only come from the cache. That second world does not set KeepDataDir, so it removes the
        // folder at the end.
        File.Delete(source);
        using var next = new ServicesWorld(dataDir: dataDir);
        next.AddManager();
        Assert.Equal(1, AdsCoreData.In(next.World).AdsPriority);
        Assert.False(AdsCoreData.In(next.World).IsAdsShow);
        Assert.Equal("07:15", next.World.Settings.GetString("NotificationTime", ""));
        Assert.Single(next.LogLines("Remote settings: no source configured"));
        Assert.Contains("cached values", next.LogLines("Remote settings")[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"AdsPriority\": 1, ", null, 10)]
    [InlineData("[1, 2]", null, 10)]
    [InlineData("{ \"AdsPriority\": 1, ", """{ "AdsPriority": 3 }""", 3)]
    [InlineData(null, """{ "AdsPriority": 3 }""", 3)]
    [InlineData(null, null, 10)]
    public void A_bad_document_or_a_failed_fetch_keeps_the_cache_else_defaults_with_one_log_line(string? document, string? cache, int adsPriority)
    {
        using var temp = new TempFolder("tintail-rs-");
        var source = temp.PathOf("remote-settings-source.json");
        // A null document leaves the source file missing, so the fetch itself fails. Cut-off JSON
        // and a plain array are fetched but rejected as "not a JSON object".
        if (document is not null)
        {
            File.WriteAllText(source, document);
        }

        using var s = new ServicesWorld(
            From(source),
            prepare: dir =>
            {
                if (cache is not null)
                {
                    File.WriteAllText(Path.Combine(dir, DesktopRemoteSettings.CacheFileName), cache);
                }
            });
        var updates = 0;
        s.Services.RemoteSettings.Updated += () => updates++;
        s.AddManager();
        s.FinishFetch();
        // A second manager, added after the failed fetch, must neither change the priority nor
        // cause another log line.
        s.AddManager();
        s.Step(3);

        Assert.Equal(adsPriority, AdsCoreData.In(s.World).AdsPriority);
        // Updated is not raised when nothing new was accepted.
        Assert.Equal(0, updates);
        var line = Assert.Single(s.LogLines("Remote settings"));
        Assert.Contains(document is null ? "could not fetch" : "is not a JSON object", line, StringComparison.Ordinal);
        Assert.Contains(cache is null ? "using defaults" : "using the cached values", line, StringComparison.Ordinal);
        var cachePath = Path.Combine(s.DataDir, DesktopRemoteSettings.CacheFileName);
        // An existing cache must keep its exact text, and where there was none (null) the rejected
        // document must not create one.
        Assert.Equal(cache, File.Exists(cachePath) ? File.ReadAllText(cachePath) : null);
    }

    [Fact]
    public void A_wrong_typed_key_gives_its_default_and_is_reported_once()
    {
        using var temp = new TempFolder("tintail-rs-");
        var source = temp.PathOf("remote-settings-source.json");
        // Text for a number, a number for a flag and a fraction for a whole number are the three
        // wrong types; RatePriority and NotificationTime are well formed and must come through.
        File.WriteAllText(source, """{ "AdsPriority": "one", "RatePriority": 4, "IsAdsShow": 0, "LumoAdsPriority": 2.5, "NotificationTime": "20:00" }""");
        using var s = new ServicesWorld(From(source));
        var manager = s.AddManager();
        s.FinishFetch();
        // Each call reads the keys again, so the single log lines below show that a wrong type is
        // reported once and not at every read.
        manager.RemoteSettingsUpdated();
        manager.RemoteSettingsUpdated();

        // AdsPriority and LumoAdsPriority fall back to 10 and IsAdsShow to true, while 4 and
        // "20:00" are the fetched values.
        Assert.Equal((10, 4, true, 10, "20:00"), (AdsCoreData.In(s.World).AdsPriority, AdsCoreData.In(s.World).RatePriority, AdsCoreData.In(s.World).IsAdsShow, AdsCoreData.In(s.World).LumoAdsPriority, AdsCoreData.In(s.World).NotificationTime));
        Assert.Single(s.LogLines("\"AdsPriority\""));
        Assert.Single(s.LogLines("\"IsAdsShow\""));
        Assert.Single(s.LogLines("\"LumoAdsPriority\""));
        Assert.Empty(s.LogLines("\"RatePriority\""));
    }

    [Fact]
    public void An_http_source_is_fetched_and_an_unreachable_one_falls_back_to_the_cache()
    {
        using (var server = new LocalServer((_, _) => (200, """{ "RatePriority": 2 }""")))
        {
            using var s = new ServicesWorld(From(server.Url));
            s.FinishFetch();
            Assert.Equal(2, s.Services.RemoteSettings.GetInt("RatePriority", 10));
            Assert.Single(s.LogLines("Remote settings: 1 value(s) from http://127.0.0.1"));
        }

        using var refusing = LocalServer.RefusingPort(out var port);
        // The short HTTP timeout keeps a slow refusal well inside the 10 s that FinishFetch waits.
        using var cached = new ServicesWorld(
            new DesktopServiceOptions { RemoteSettingsSource = $"http://127.0.0.1:{port}/settings.json", HttpTimeout = TimeSpan.FromSeconds(2) },
            prepare: dir => File.WriteAllText(Path.Combine(dir, DesktopRemoteSettings.CacheFileName), """{ "RatePriority": 5 }"""));
        cached.FinishFetch();
        Assert.Equal(5, cached.Services.RemoteSettings.GetInt("RatePriority", 10));
        Assert.Contains("could not fetch", Assert.Single(cached.LogLines("Remote settings")), StringComparison.Ordinal);
    }

    [Fact]
    public void Flags_and_the_config_file_name_the_sources()
    {
        // Covers both ways to give a flag, "--name value" and "--name=value". The fill rate of 3
        // is brought down to 1, a delay of 0 is accepted, and the ad length, not given, stays at 5
        // s.
        var o = CommandLine.Parse(["--remote-settings", "http://127.0.0.1:1/rs.json", "--ad-fill=3", "--no-rate-plugin", "--ad-load-delay", "0"]).Services;
        Assert.Equal(("http://127.0.0.1:1/rs.json", 1f, true, 0f, 5f), (o.RemoteSettingsSource, o.AdFillRate, o.NoRatePlugin, o.AdLoadDelay, o.AdSeconds));

        using var s = new ServicesWorld(prepare: dir =>
        {
            // The relative name "tuning.json" has to be found in the data folder, where the config
            // file itself lies.
            File.WriteAllText(Path.Combine(dir, DesktopServiceOptions.ConfigFileName), """{ "remote-settings": "tuning.json" }""");
            File.WriteAllText(Path.Combine(dir, "tuning.json"), """{ "AdsPriority": 4 }""");
        });
        s.FinishFetch();
        Assert.Equal(4, s.Services.RemoteSettings.GetInt("AdsPriority", 10));
    }

    /// <summary>A settings document padded with spaces to <paramref name="bytes"/> bytes.</summary>
    private static string Padded(string document, int bytes) => document + new string(' ', bytes - document.Length);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_document_over_the_size_limit_is_not_used_or_cached_and_the_cache_stays(bool overHttp)
    {
        // One byte over the limit: 1048576 + 1 = 1048577.
        var huge = Padded("""{ "AdsPriority": 1 }""", DesktopRemoteSettings.MaxDocumentBytes + 1);
        using var server = new LocalServer((_, _) => (200, huge));
        using var temp = new TempFolder("tintail-rs-");
        var file = temp.PathOf("remote-settings-source.json");
        File.WriteAllText(file, huge);
        const string Cache = """{ "AdsPriority": 3 }""";
        // The file and the server offer the same oversized document; the flag only picks the
        // route. The cached 3 differs from the document's 1, so the value read tells which of them
        // was used.
        using var s = new ServicesWorld(From(overHttp ? server.Url : file), prepare: dir => File.WriteAllText(Path.Combine(dir, DesktopRemoteSettings.CacheFileName), Cache));
        s.AddManager();
        s.FinishFetch();

        Assert.Equal(3, AdsCoreData.In(s.World).AdsPriority);
        var line = Assert.Single(s.LogLines("Remote settings"));
        // For a file the message names the exact size, over HTTP only the limit that was passed.
        Assert.Contains(overHttp ? "is not used (it is over the limit of 1048576 bytes for a settings document)" : "is not used (it is 1048577 bytes, over the limit of 1048576 bytes", line, StringComparison.Ordinal);
        Assert.Equal(Cache, File.ReadAllText(Path.Combine(s.DataDir, DesktopRemoteSettings.CacheFileName)));
    }

    [Fact]
    public void A_cache_over_the_size_limit_is_not_read_and_a_document_at_the_limit_is()
    {
        var atLimit = Padded("""{ "AdsPriority": 2 }""", DesktopRemoteSettings.MaxDocumentBytes);
        // The extra space makes the cache 1048577 bytes, one too many. No source is configured
        // either, so the default of 10 has to apply.
        using var s = new ServicesWorld(prepare: dir => File.WriteAllText(Path.Combine(dir, DesktopRemoteSettings.CacheFileName), atLimit + " "));
        // Already logged before any frame has run, so the cache is checked while the services are
        // being registered.
        Assert.Single(s.LogLines("is 1048577 bytes, over the limit of 1048576 bytes"));
        s.AddManager();
        s.Step();
        Assert.Equal(10, AdsCoreData.In(s.World).AdsPriority);

        using var temp = new TempFolder("tintail-rs-");
        var file = temp.PathOf("remote-settings-source.json");
        File.WriteAllText(file, atLimit);
        // A separate world with its own empty data folder, so the 2 can only come from the source
        // file of exactly 1048576 bytes.
        using var t = new ServicesWorld(From(file));
        t.AddManager();
        t.FinishFetch();
        Assert.Equal(2, AdsCoreData.In(t.World).AdsPriority);
    }
}
