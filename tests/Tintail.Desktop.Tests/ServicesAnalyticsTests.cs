/*
 * Checks how DesktopAnalytics queues events and delivers them as JSON lines in a file and as JSON
 * batches posted to an endpoint. Events enter through CustomEvent or AnalyticsManager; a flush, an
 * elapsed write interval, the ad manager's removal or a shutdown sends them out. The file and the
 * endpoint have separate pending counts, so a failure on one side leaves the other alone. Writes
 * can finish after the call that started them, so tests wait for the write before reading the
 * file. Several tests damage the file or fail the write to show that whole lines survive.
 */
using System.Text.Json;
using LumoAnalytics;
using Tintail.Desktop.Services;

namespace Tintail.Desktop.Tests;

public sealed class ServicesAnalyticsTests
{
    /// <summary>
    /// A fixed time with a millisecond part, so that the expected "utc" text can be written out
    /// exactly.
    /// </summary>
    private static readonly DateTime T0 = new(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    [Fact]
    public void Flushes_append_one_json_object_per_event_with_its_utc_time()
    {
        using var dir = new TempFolder("tintail-analytics-");
        var log = new Log();
        // The lambda below reads this variable at each call, so assigning it moves the clock. The
        // first line still carries T0 although the flush comes a second later: the time is taken
        // when the event is recorded.
        var clock = T0;
        var analytics = new DesktopAnalytics(log, dir, endpoint: null, http: null, utcNow: () => clock);
        analytics.CustomEvent("LevelComplete Android: 12");
        clock = T0.AddSeconds(1);
        analytics.CustomEvent("LumoAds Android: FullScreen");
        analytics.Flush();
        analytics.Flush(); // nothing new: nothing written twice
        // The quotes and the line break have to be escaped in the JSON; a raw line break would
        // split the event over two lines and spoil the count of 3.
        analytics.CustomEvent("say \"hi\"\n");
        analytics.Flush();
        analytics.WaitForWrite(TimeSpan.FromSeconds(10));

        var lines = File.ReadAllLines(Path.Combine(dir, DesktopAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("LevelComplete Android: 12", first.GetProperty("event").GetString());
        Assert.Equal("2025-03-04T05:06:07.890Z", first.GetProperty("utc").GetString());
        Assert.Equal("say \"hi\"\n", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
        Assert.Equal(0, analytics.PendingForFile);
        // Recorded still holds all three events after the write, while the queue for the file is
        // empty.
        Assert.Equal(3, analytics.Recorded.Count);
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        var analytics = new DesktopAnalytics(new Log(), dataDir: null, endpoint: null, http: null);
        analytics.CustomEvent("LevelComplete Android: 0");
        analytics.Flush();
        // With nowhere to write, a flush leaves the event in the queue instead of dropping it.
        Assert.Equal(1, analytics.PendingForFile);
        Assert.Equal("LevelComplete Android: 0", Assert.Single(analytics.Recorded).Name);
    }

    [Fact]
    public void A_failed_post_keeps_the_events_for_the_next_flush()
    {
        var bodies = new List<string>();
        // The handler reads this at each request, so changing it later changes the server's next
        // answer.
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
        AnalyticsManager.LevelCompleteEvent(s.World, 12);
        // Two flushes in a row still make one failed post: one log line here, and at the end two
        // bodies in all, the refused one and the accepted one.
        s.Services.Analytics.Flush();
        s.Services.Analytics.FlushAndWait(TimeSpan.FromSeconds(10));
        Assert.Equal(1, s.Services.Analytics.PendingForEndpoint);
        Assert.Single(s.LogLines("Analytics: POST to"));

        status = 200;
        AnalyticsManager.LevelCompleteEvent(s.World, 13);
        s.Services.Analytics.FlushAndWait(TimeSpan.FromSeconds(10));
        Assert.Equal(0, s.Services.Analytics.PendingForEndpoint);
        Assert.Equal(2, bodies.Count);
        Assert.StartsWith("POST [", bodies[1], StringComparison.Ordinal);
        // Skips the five characters of "POST " to leave the JSON array. The event kept from the
        // failed post comes first in it, followed by the new one.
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
        AnalyticsManager.LevelCompleteEvent(s.World, 4);
        // No flush is called here: removing the manager's object has to bring the queued event to
        // the file.
        s.World.Destroy(manager.Object);
        s.Step();
        s.Services.Analytics.WaitForWrite(TimeSpan.FromSeconds(10));
        var file = Path.Combine(s.DataDir, DesktopAnalytics.FileName);
        Assert.Single(File.ReadAllLines(file));

        AnalyticsManager.LevelCompleteEvent(s.World, 5);
        // The file is read straight afterwards without a wait, so Shutdown must return only once
        // the write is done.
        s.Services.Shutdown();
        Assert.Equal(2, File.ReadAllLines(file).Length);
    }

    /// <summary>
    /// The line the analytics would write for this name at T0, without its line break; callers add
    /// that themselves.
    /// </summary>
    private static string Event(string name) => DesktopAnalytics.Line(new AnalyticsEvent(name, T0));

    /// <summary>
    /// Parses each line, so a half-written one throws and fails the test even if the names before
    /// it are right.
    /// </summary>
    private static string[] Events(string file) =>
        [.. File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)];

    /// <summary>A file that takes <paramref name="room"/> more bytes and then reports a full disk, as a full disk does.</summary>
    private sealed class FullDisk(string path, int room) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a room of 30, a longer buffer leaves its first 30 bytes in the file. They are
            // flushed before the exception, so there really is a torn line for the analytics to
            // take back.
            var n = Math.Min(room, buffer.Length);
            base.Write(buffer[..n]);
            base.Flush(flushToDisk: true);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_leaves_no_half_line_and_the_events_go_out_whole_with_the_next_write()
    {
        using var dir = new TempFolder("tintail-analytics-");
        var file = Path.Combine(dir, DesktopAnalytics.FileName);
        File.WriteAllText(file, Event("LevelComplete Android: 1") + "\n");
        var full = true;
        var log = new Log();
        // The factory looks at the flag each time a stream is opened, so clearing it gives the
        // same analytics object a working disk for its next write.
        var analytics = new DesktopAnalytics(log, dir, null, null, () => T0, path => full ? new FullDisk(path, 30) : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read));
        analytics.CustomEvent("LevelComplete Android: 2");
        analytics.CustomEvent("LevelComplete Android: 3");

        analytics.Flush();
        analytics.WaitForWrite(TimeSpan.FromSeconds(10));
        analytics.Step(new World()); // reports what the append met

        // The partial bytes are gone again and the line from before the failure is untouched.
        Assert.Equal(["LevelComplete Android: 1"], Events(file));
        Assert.Equal(2, analytics.PendingForFile);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("No space left on device); 2 event(s) kept for the next write", StringComparison.Ordinal));

        full = false;
        analytics.Flush();
        analytics.WaitForWrite(TimeSpan.FromSeconds(10));
        // Both kept events appear once and in order, so the failed attempt left no duplicate.
        Assert.Equal(["LevelComplete Android: 1", "LevelComplete Android: 2", "LevelComplete Android: 3"], Events(file));
    }

    [Theory]
    [InlineData("{\"event\":\"LevelComp", "ended in a torn line (19 bytes", false)] // cut short: removed
    [InlineData("{\"event\":\"LevelComplete Android: 7\",\"utc\":\"2025-03-04T05:06:07.890Z\"}", "had no line break; it was added", true)]
    public void A_torn_last_line_is_repaired_when_the_file_is_opened_so_the_next_line_stands_alone(string tail, string message, bool kept)
    {
        using var dir = new TempFolder("tintail-analytics-");
        var file = Path.Combine(dir, DesktopAnalytics.FileName);
        // The first tail is 19 ASCII characters of unfinished JSON and is cut off. The second is a
        // complete object that lacks only its line break, so it is kept and counts as an event.
        File.WriteAllText(file, Event("LevelComplete Android: 1") + "\n" + tail);
        var log = new Log();

        // Constructing the object is what repairs the file; the checks that follow run before any
        // event is queued.
        var analytics = new DesktopAnalytics(log, dir, null, null, () => T0);

        Assert.EndsWith("\n", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Text.Contains(message, StringComparison.Ordinal));
        analytics.CustomEvent("LevelComplete Android: 8");
        analytics.FlushAndWait(TimeSpan.Zero);
        Assert.Equal(kept ? ["LevelComplete Android: 1", "LevelComplete Android: 7", "LevelComplete Android: 8"] : ["LevelComplete Android: 1", "LevelComplete Android: 8"], Events(file));
    }

    [Fact]
    public void Queued_events_reach_the_file_within_the_write_interval_without_a_flush()
    {
        using var dir = new TempFolder("tintail-analytics-");
        var file = Path.Combine(dir, DesktopAnalytics.FileName);
        var analytics = new DesktopAnalytics(new Log(), dir, null, null);
        analytics.CustomEvent("LevelComplete Android: 3");

        // The interval is of the game's frames, however long they take on the wall clock.
        var world = new World();
        // Three frames of 0.5 s make 1.5 s, which must not yet trigger a write. The fourth brings
        // 2 s, which must.
        world.StepFrames(3, 0.5f);
        analytics.Step(world);
        analytics.WaitForWrite(TimeSpan.FromSeconds(10));
        // A file that exists but is empty also counts as nothing written.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Length > 0);

        world.StepFrames(1, 0.5f);
        analytics.Step(world);
        analytics.WaitForWrite(TimeSpan.FromSeconds(10));
        Assert.Equal(["LevelComplete Android: 3"], Events(file));
        Assert.Equal(0, analytics.PendingForFile);
    }
}
