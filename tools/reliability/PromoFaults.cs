/*
 * Plays each fault case as three starts of the game on one data folder, against a local
 * FolderServer: a clean start that fills the cache, one that meets a new catalogue and the fault,
 * and one with the fault cleared. Run spreads the cases over parallel jobs, and RunCase gives each
 * its own scratch folder and server. The starts must keep their order, because each is judged on
 * the cache the one before left. WaitUntil polls the cache or the game's log while a start runs.
 */
using System.Text;
using Tintail.PromoServer;

namespace Tintail.Reliability;

/// <summary>
/// Each fault mode of the promotion server (tools/promo-server), met by a start of the real game on the
/// catalogue or on one video, with the cache it must leave: the old catalogue and the videos that arrived
/// whole, never a bad body, never a ".part" file, and the next start without the fault catches up.
/// </summary>
internal static class PromoFaults
{
    /// <summary>
    /// Doubled braces are literal JSON braces. For "a", Catalogue passes "A" and "a", giving the
    /// title "A", the id "com.games.a" and the video "a.mp4".
    /// </summary>
    private static readonly CompositeFormat Entry = CompositeFormat.Parse("{{\"gametitle\": \"{0}\", \"androidid\": \"com.games.{1}\", \"iosid\": \"\", \"videoname\": \"{1}.mp4\"}}");

    private static readonly string V1 = Catalogue("a", "b");
    /// <summary>
    /// Differs from V1 only by "c", so c.mp4 is the one video the second start still lacks.
    /// </summary>
    private static readonly string V2 = Catalogue("a", "b", "c");

    /// <summary>A fault, where it strikes, the text the game must print about it, and whether the game is killed (not ended) while it lasts.</summary>
    private sealed record Case(Fault Fault, bool OnCatalogue, string Reason, bool Kill = false)
    {
        /// <summary>
        /// Heads each failure message, for example "Slow on the catalogue, killed meanwhile".
        /// </summary>
        public override string ToString() => $"{Fault} on the {(OnCatalogue ? "catalogue" : "video")}{(Kill ? ", killed meanwhile" : "")}";
    }

    /// <summary>
    /// Eight cases strike the catalogue and eight the video. Reasons ending in "(" stop where the
    /// varying detail begins.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        yield return new(Fault.NotFound, true, "HTTP 404");
        yield return new(Fault.ServerError, true, "HTTP 500");
        yield return new(Fault.Drop, true, "Promotion catalogue sync failed (");
        yield return new(Fault.Short, true, "was refused: it is not a catalogue");
        yield return new(Fault.Junk, true, "was refused: a catalogue is a JSON array, not number");
        yield return new(Fault.Huge, true, "is over the limit of 262144 bytes");
        // An empty reason skips the log check in RunCase: this run is stopped while its transfer
        // still hangs.
        yield return new(Fault.Slow, true, "");
        yield return new(Fault.Slow, true, "", Kill: true);
        yield return new(Fault.NotFound, false, "HTTP 404");
        yield return new(Fault.ServerError, false, "HTTP 500");
        yield return new(Fault.Drop, false, "Promotion video c.mp4 was not fetched (");
        yield return new(Fault.Short, false, "was refused: ");
        yield return new(Fault.Junk, false, "was refused: it is not an MP4, QuickTime, WebM or Matroska file");
        yield return new(Fault.Huge, false, "was refused: it is not an MP4, QuickTime, WebM or Matroska file");
        yield return new(Fault.Slow, false, "");
        yield return new(Fault.Slow, false, "", Kill: true);
    }

    public static void Run(SuiteContext context, Section section)
    {
        if (!SuiteContext.Online())
        {
            section.Add("cases skipped (offline: the game syncs promotions only online)");
            return;
        }

        var cases = Cases().ToList();
        var rounds = context.Options.IsLong ? 3 : 1;
        // The long form plays the 16 cases three times, 48 in all. A case runs its starts one
        // after another, so Jobs also bounds how many games run at once.
        Parallel.ForEach(Enumerable.Range(0, rounds).SelectMany(_ => cases), new ParallelOptions { MaxDegreeOfParallelism = context.Options.Jobs }, c => RunCase(context, section, c));
        section.Add("cases", cases.Count * rounds);
    }

    /// <summary>
    /// The exact text matters, line breaks included: Matches compares the cached adsData.json with
    /// this string.
    /// </summary>
    private static string Catalogue(params string[] names) =>
        "[\n" + string.Join(",\n", names.Select(n => string.Format(System.Globalization.CultureInfo.InvariantCulture, Entry, n.ToUpperInvariant(), n))) + "\n]\n";

    private static void RunCase(SuiteContext context, Section section, Case c)
    {
        var dir = context.Scratch.NewDir($"fault-{c.Fault}-{(c.OnCatalogue ? "catalogue" : "video")}{(c.Kill ? "-kill" : "")}".ToLowerInvariant());
        var served = Path.Combine(dir, "served");
        var data = Path.Combine(dir, "data");
        var cache = Path.Combine(data, "LumoAds");
        Directory.CreateDirectory(Path.Combine(served, "videos"));
        File.WriteAllText(Path.Combine(served, "catalogue.json"), V1);
        var clips = new Dictionary<string, byte[]> { ["a.mp4"] = context.Clips[0], ["b.mp4"] = context.Clips[1], ["c.mp4"] = context.Clips[2] };
        File.WriteAllBytes(Path.Combine(served, "videos", "a.mp4"), clips["a.mp4"]);
        File.WriteAllBytes(Path.Combine(served, "videos", "b.mp4"), clips["b.mp4"]);
        // The 60 seconds outlast the 30 that WaitUntil allows. The huge body, 1,048,576 bytes, is
        // four times the catalogue limit of 262,144.
        using var server = new FolderServer(served) { SlowDelay = TimeSpan.FromSeconds(60), HugeBytes = 1024 * 1024 };
        // The frame count is high enough that a start lasts until End or Kill stops it.
        string[] args = ["--headless", "--scene", "Menu", "--frames", "2000000000", "--data-dir", data, "--promo-server", server.BaseAddress];
        var ok = true;
        // Collects the results in ok without stopping the case, so later checks still run and
        // report. The text is built after pass is computed, so a folder listing in it can be newer
        // than the one judged.
        bool Check(bool pass, string what)
        {
            ok &= section.Check(pass, () => $"{c}: {what}\n    folder: {dir}");
            return pass;
        }

        // Start 1: the first sync fills the cache.
        using (var first = context.Start(dir, args))
        {
            // Waiting for InFlight to reach 0 keeps End from cutting off a request still being
            // answered.
            Check(WaitUntil(() => Matches(cache, V1, clips, "a.mp4", "b.mp4") && server.InFlight == 0, first), "the first start did not fill the cache");
            End(first);
        }

        // Start 2: a new catalogue naming a new video, and the fault.
        File.WriteAllText(Path.Combine(served, "catalogue.json"), V2);
        File.WriteAllBytes(Path.Combine(served, "videos", "c.mp4"), clips["c.mp4"]);
        // Only this one path fails. With a video fault the new catalogue itself still arrives.
        server.Faults[c.OnCatalogue ? FolderServer.CataloguePath : FolderServer.VideoFolderPath + "c.mp4"] = c.Fault;
        var partOf = c.OnCatalogue ? ".adsData.json." : ".c.mp4.";
        using (var second = context.Start(dir, args))
        {
            // A slow transfer has no failure line to wait for, so its .part file shows that it
            // began.
            var reached = c.Fault == Fault.Slow
                ? WaitUntil(() => Parts(cache).Any(p => p.StartsWith(partOf, StringComparison.Ordinal)), second)
                : WaitUntil(() => second.HasLine(c.OnCatalogue ? "Promotion catalogue sync failed" : "Promotion video c.mp4 was not fetched") && server.InFlight == 0, second);
            Check(reached, c.Fault == Fault.Slow ? "the slow transfer never started" : "the game never said the transfer failed");
            if (c.Kill)
            {
                // A kill leaves the game no chance to tidy up, so the .part file must remain for
                // the third start to remove.
                second.Kill();
                second.WaitForExit(TimeSpan.FromSeconds(10));
                Check(Parts(cache).Count == 1, $"a killed transfer should leave its one .part file, found {Parts(cache).Count}");
            }
            else
            {
                End(second);
                Check(Parts(cache).Count == 0, $"the run left {string.Join(", ", Parts(cache))}");
            }

            Check(c.Reason.Length == 0 || second.HasLine(c.Reason), $"no \"{c.Reason}\" in the log");
            // A catalogue fault must leave V1 in place. A video fault must leave V2, although
            // c.mp4, which it names, is absent.
            Check(c.OnCatalogue ? Matches(cache, V1, clips, "a.mp4", "b.mp4") : Matches(cache, V2, clips, "a.mp4", "b.mp4"),
                $"the cache after the fault is {Describe(cache)}");
        }

        // Start 3: without the fault the cache catches up, and what a kill left is removed.
        server.Faults.Clear();
        using (var third = context.Start(dir, args))
        {
            // (A slow answer of the start before may still hang on the server: only the cache counts here.)
            Check(WaitUntil(() => Matches(cache, V2, clips, "a.mp4", "b.mp4", "c.mp4"), third), $"the next start did not catch up: {Describe(cache)}");
            End(third);
            Check(Parts(cache).Count == 0, $"the next start left {string.Join(", ", Parts(cache))}");
            // The line must appear after a kill and must be absent otherwise.
            Check(c.Kill == third.HasLine("Promotions: removed 1 unfinished download(s)"), c.Kill ? "the next start did not say it removed the killed transfer's file" : "the next start removed files nothing left");
        }

        section.Add("starts", 3);
        if (!ok)
        {
            // One kept folder makes Scratch.Dispose leave the whole scratch root.
            context.Scratch.Keep(dir);
        }
    }

    /// <summary>Ends a run as a player quitting would (SIGTERM) and waits for it.</summary>
    private static void End(GameProcess run)
    {
        run.Terminate();
        if (!run.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            run.Kill();
        }
    }

    /// <summary>
    /// Polls for up to 30 seconds, or until the game exits, then takes a last look. A condition
    /// that held but fails 50 ms later ends the wait with false, so done should stay true once
    /// reached.
    /// </summary>
    private static bool WaitUntil(Func<bool> done, GameProcess run)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !run.HasExited)
        {
            if (done())
            {
                // Let a rename that follows the last byte land.
                Thread.Sleep(50);
                return done();
            }

            Thread.Sleep(20);
        }

        return done();
    }

    /// <summary>Whether the cache holds exactly <paramref name="catalogue"/> and the named videos, byte for byte, and no other file.</summary>
    private static bool Matches(string cache, string catalogue, Dictionary<string, byte[]> clips, params string[] videos)
    {
        if (!Directory.Exists(cache))
        {
            return false;
        }

        // Names starting with a dot, such as .part files, are left to Parts. Both lists are sorted
        // the same way, for example a.mp4, adsData.json, b.mp4.
        var files = Directory.GetFiles(cache).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        if (!files.SequenceEqual(videos.Append("adsData.json").Order(StringComparer.Ordinal)))
        {
            return false;
        }

        // The game may be writing these files during the read; an IOException counts as no match
        // yet, and WaitUntil asks again.
        try
        {
            return File.ReadAllText(Path.Combine(cache, "adsData.json")) == catalogue
                && videos.All(v => File.ReadAllBytes(Path.Combine(cache, v)).AsSpan().SequenceEqual(clips[v]));
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing cache folder counts as having no unfinished downloads.
    /// </summary>
    private static List<string> Parts(string cache) =>
        Directory.Exists(cache) ? [.. Directory.GetFiles(cache, ".*.part").Select(f => Path.GetFileName(f)!)] : [];

    private static string Describe(string cache)
    {
        if (!Directory.Exists(cache))
        {
            return "missing";
        }

        var sb = new StringBuilder();
        foreach (var f in Directory.GetFiles(cache).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            var length = new FileInfo(f).Length;
            // Unlike Matches, this lists dot files too, so a leftover .part shows up with its
            // size.
            var what = name == "adsData.json" ? (File.ReadAllText(f) == V1 ? "v1" : File.ReadAllText(f) == V2 ? "v2" : "other") : $"{length} bytes";
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{name} ({what}) ");
        }

        return sb.ToString().Trim();
    }
}
