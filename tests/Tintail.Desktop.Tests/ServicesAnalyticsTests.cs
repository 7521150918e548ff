using System.Text.Json;
using LumoAnalytics;
using Tintail.Desktop.Services;

namespace Tintail.Desktop.Tests;

[Collection("Game platform")]
public sealed class ServicesAnalyticsTests
{
    private static readonly DateTime T0 = new(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    [Fact]
    public void Flushes_append_one_json_object_per_event_with_its_utc_time()
    {
        var dir = Directory.CreateTempSubdirectory("tintail-analytics-").FullName;
        var log = new Log();
        var clock = T0;
        var analytics = new DesktopAnalytics(log, dir, endpoint: null, http: null, utcNow: () => clock);
        analytics.CustomEvent("LevelComplete Android: 12");
        clock = T0.AddSeconds(1);
        analytics.CustomEvent("LumoAds Android: FullScreen");
        analytics.Flush();
        analytics.Flush(); // nothing new: nothing written twice
        analytics.CustomEvent("say \"hi\"\n");
        analytics.Flush();

        var lines = File.ReadAllLines(Path.Combine(dir, DesktopAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("LevelComplete Android: 12", first.GetProperty("event").GetString());
        Assert.Equal("2025-03-04T05:06:07.890Z", first.GetProperty("utc").GetString());
        Assert.Equal("say \"hi\"\n", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
        Assert.Equal(0, analytics.PendingForFile);
        Assert.Equal(3, analytics.Recorded.Count);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        var analytics = new DesktopAnalytics(new Log(), dataDir: null, endpoint: null, http: null);
        analytics.CustomEvent("LevelComplete Android: 0");
        analytics.Flush();
        Assert.Equal(1, analytics.PendingForFile);
        Assert.Equal("LevelComplete Android: 0", Assert.Single(analytics.Recorded).Name);
    }

    [Fact]
    public void A_failed_post_keeps_the_events_for_the_next_flush()
    {
        var bodies = new List<string>();
        var status = 500;
        using var server = new LocalServer((method, body) =>
        {
            lock (bodies)
            {
                bodies.Add(method + " " + body);
            }

            return (status, "");
        });
        using var s = new ServicesWorld(new DesktopServiceOptions { AnalyticsEndpoint = server.Url });
        AnalyticsManager.LevelCompleteEvent(12);
        s.Services.Analytics.Flush();
        s.Services.Analytics.FlushAndWait(TimeSpan.FromSeconds(10));
        Assert.Equal(1, s.Services.Analytics.PendingForEndpoint);
        Assert.Single(s.Lines("Analytics: POST to"));

        status = 200;
        AnalyticsManager.LevelCompleteEvent(13);
        s.Services.Analytics.FlushAndWait(TimeSpan.FromSeconds(10));
        Assert.Equal(0, s.Services.Analytics.PendingForEndpoint);
        Assert.Equal(2, bodies.Count);
        Assert.StartsWith("POST [", bodies[1], StringComparison.Ordinal);
        var batch = JsonDocument.Parse(bodies[1][5..]).RootElement;
        Assert.Equal(["LevelComplete Android: 12", "LevelComplete Android: 13"], batch.EnumerateArray().Select(e => e.GetProperty("event").GetString()));

        // The file got both as well, once each.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(s.DataDir, DesktopAnalytics.FileName)).Length);
    }

    [Fact]
    public void The_ad_manager_going_away_and_shutdown_write_the_queue()
    {
        using var s = new ServicesWorld();
        var manager = s.AddManager();
        s.Step();
        AnalyticsManager.LevelCompleteEvent(4);
        s.World.Destroy(manager.Object);
        s.Step();
        var file = Path.Combine(s.DataDir, DesktopAnalytics.FileName);
        Assert.Single(File.ReadAllLines(file));

        AnalyticsManager.LevelCompleteEvent(5);
        s.Services.Shutdown();
        Assert.Equal(2, File.ReadAllLines(file).Length);
    }
}
