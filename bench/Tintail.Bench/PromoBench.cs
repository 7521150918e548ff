/*
 * Measures promotion syncing, the reading of a large cached catalogue and video playback, in that
 * order, inside one temporary directory that Run creates and finally deletes. Sync compares starts
 * with an empty and a filled data directory through OneStart, which steps a fresh world until its
 * routines have ended. CachedCatalogue times only the first step of a world with a ready-made
 * catalogue. Decode makes a clip with ffmpeg and steps a looping player, and its result alone sets
 * the exit code. Allocation figures cover the calling thread, which is also the one stepping the
 * world.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using LumoAds;
using LumoAds.Core;
using Tintail.Desktop.Promo;
using Tintail.Engine;
using Tintail.Game;
using Tintail.PromoServer;

namespace Tintail.Bench;

/// <summary>
/// The promotion's costs: a first sync (catalogue and every video) and a second one (catalogue only)
/// from a loopback promotion server, with the frame cost while transfers run; then a 540 × 960 clip played
/// through ffmpeg, the decoder's top speed and the player's cost on the game thread.
/// </summary>
internal static class PromoBench
{
    public static int Run(string[] args)
    {
        var videos = 12;
        var videoKiB = 1024;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            // A missing, malformed or non-positive value keeps the default. The defaults make 12
            // videos of 1 MiB, so a first sync has 12 MiB of video to fetch.
            if (args[i] == "--videos" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                videos = n;
            }
            else if (args[i] == "--video-kib" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var k) && k > 0)
            {
                videoKiB = k;
            }
        }

        var root = Directory.CreateTempSubdirectory("tintail-promo-bench-").FullName;
        try
        {
            Sync(root, videos, videoKiB);
            CachedCatalogue(root);
            // The sync and catalogue figures never fail the run; a clip that could not be made, or
            // any byte allocated while stepping the player, does.
            return Decode(root) ? 0 : 1;
        }
        finally
        {
            // Runs after an exception too. The server and the decoder are scoped to their own
            // methods, so both are disposed before their files are deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Sync(string root, int videos, int videoKiB)
    {
        var served = Path.Combine(root, "served");
        Directory.CreateDirectory(Path.Combine(served, "videos"));
        var entries = new List<string>();
        // The fixed seed serves the same bytes in each run. They are noise rather than real video,
        // which is enough because this stage only transfers them.
        var random = new Random(1);
        for (var i = 0; i < videos; i++)
        {
            var bytes = new byte[videoKiB * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(served, "videos", $"v{i}.mp4"), bytes);
            // With two dollar signs only doubled braces interpolate, so the single ones stay as
            // JSON.
            entries.Add($$"""{"gametitle": "Game {{i}}", "androidid": "com.bench.g{{i}}", "iosid": "", "videoname": "v{{i}}.mp4"}""");
        }

        File.WriteAllText(Path.Combine(served, "catalogue.json"), "[" + string.Join(",", entries) + "]");
        using var server = new FolderServer(served);
        var data = Path.Combine(root, "data");
        Console.WriteLine($"promo bench: sync of a catalogue of {videos} videos of {videoKiB} KiB from {server.BaseAddress}");
        // The first pair runs cold (the JIT meets HTTP and JSON for the first time in the process), once, as a
        // player's first start does. Then pairs with the cache cleared before each run warm: until the JIT has
        // settled, then five pairs measured.
        var coldFirst = OneStart(data, server.BaseAddress);
        var coldSecond = OneStart(data, server.BaseAddress);
        Print("cold first start (catalogue and every video), once", [coldFirst]);
        Print("cold second start (catalogue only), once", [coldSecond]);
        (SyncResult First, SyncResult Second) Pair()
        {
            // Clearing the directory makes the first call below a full sync again. Tuple elements
            // are evaluated left to right, so the second call sees the first one's files. The
            // delete throws if the directory is missing, hence the cold starts must come before
            // any pair.
            Directory.Delete(data, recursive: true);
            return (OneStart(data, server.BaseAddress), OneStart(data, server.BaseAddress));
        }

        var warm = new JitWarmup { MinIterations = 3, Spread = double.PositiveInfinity, Limit = TimeSpan.FromSeconds(30) }.Run(() => Pair());
        Console.WriteLine($"  warm pairs: {warm}");
        var pairs = new List<(SyncResult First, SyncResult Second)>();
        for (var i = 0; i < 5; i++)
        {
            pairs.Add(Pair());
        }

        Print("first start, 5 warm runs", pairs.ConvertAll(p => p.First));
        Print("second start, 5 warm runs", pairs.ConvertAll(p => p.Second));
    }

    private static void Print(string run, List<SyncResult> r)
    {
        // A single run is printed as plain figures, since its minimum, median and maximum would be
        // the same number.
        if (r.Count == 1)
        {
            var x = r[0];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {run}: {x.WallMs:0} ms, {x.Frames} frames, mean frame {x.MeanUs:0.0} µs, max {x.MaxUs:0} µs, {x.BytesPerFrame:0} B/frame on the game thread"));
            return;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {run} (min / median / max): {Spread.Of(r.Select(x => x.WallMs)).Format("F0")} ms, {Spread.Of(r.Select(x => (double)x.Frames)).Format("F0")} frames, mean frame {Spread.Of(r.Select(x => x.MeanUs)).Format("F1")} µs, max {Spread.Of(r.Select(x => x.MaxUs)).Format("F0")} µs, {Spread.Of(r.Select(x => x.BytesPerFrame)).Format("F0")} B/frame on the game thread"));
    }

    /// <summary>The first frame of a start that reads a cached catalogue just under the size limit (the read is on the game thread).</summary>
    private static void CachedCatalogue(string root)
    {
        var data = Path.Combine(root, "cached");
        Directory.CreateDirectory(Path.Combine(data, "LumoAds"));
        var entries = new List<string>();
        // Starts at 2 for the brackets and adds one per entry for a comma, so it ends one above
        // the true size. The text is ASCII, so characters equal bytes. An entry is 85 characters
        // plus four times the digits of i, well under the 200 held back, so the last one cannot
        // cross the limit.
        var length = 2;
        for (var i = 0; length < AdsData.MaxCatalogueBytes - 200; i++)
        {
            var e = $$"""{"gametitle": "Game {{i}}", "androidid": "com.bench.g{{i}}", "iosid": "{{i}}", "videoname": "v{{i}}.mp4"}""";
            entries.Add(e);
            length += e.Length + 1;
        }

        File.WriteAllText(Path.Combine(data, "LumoAds", "adsData.json"), "[" + string.Join(",", entries) + "]");
        var ms = new List<double>();
        // Each run gets a new world over the same file. The first is reported as cold and the best
        // of the other five as warm. Setting up the world stays outside the timer.
        for (var run = 0; run < 6; run++)
        {
            var world = new World(new WorldOptions { DataDir = data });
            // An empty interface list, where OneStart offers one Ethernet interface that is up.
            world.Services.Set<IReachability>(new DesktopReachability(() => []));
            world.Create("LumoAdsManager").Add<LumoAdsManager>();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"promo bench: a start that reads a cached catalogue of {length / 1024} KiB ({entries.Count} games), the limit being {AdsData.MaxCatalogueBytes / 1024} KiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first frame: {ms[0]:0.0} ms cold, {ms.Skip(1).Min():0.0} ms warm (best of 5)"));
    }

    /// <summary>
    /// WallMs spans the whole start with its sleeps, while MeanUs and MaxUs cover only the time
    /// inside World.Step.
    /// </summary>
    private readonly record struct SyncResult(double WallMs, int Frames, double MeanUs, double MaxUs, double BytesPerFrame);

    /// <summary>
    /// Whether this is a first or a second start depends only on what the data directory holds. The
    /// services and the setting are in place before the manager is added and the first step runs.
    /// </summary>
    private static SyncResult OneStart(string data, string serverAddress)
    {
        var world = new World(new WorldOptions { DataDir = data });
        AdsData.UseServer(world, serverAddress);
        world.Services.Set<IReachability>(new DesktopReachability(() => [new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Up)]));
        using var web = new HttpFileDownloader();
        world.Services.Set<IWebRequests>(web);
        world.Settings.SetInt("LumoAdsPriority", 10);
        world.Create("LumoAdsManager").Add<LumoAdsManager>();
        var wall = Stopwatch.StartNew();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0, max = 0;
        var frames = 0;
        // Steps before testing, because the routine count says nothing until the manager has had a
        // frame in which to start its work.
        do
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            var t = Stopwatch.GetTimestamp() - t0;
            ticks += t;
            max = Math.Max(max, t);
            frames++;
            // Gives the transfers time between frames and lies outside the step's timing. The
            // number of frames therefore follows the length of the transfers, not the speed of a
            // step.
            Thread.Sleep(1);
        }
        while (world.Routines.Count > 0);

        // Covers everything this thread allocated since the counter was read, then is spread
        // evenly over the frames.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var us = 1e6 / Stopwatch.Frequency;
        return new SyncResult(wall.Elapsed.TotalMilliseconds, frames, ticks * us / frames, max * us, allocated / (double)frames);
    }

    private static bool Decode(string root)
    {
        var clip = Path.Combine(root, "clip.mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
        // Makes a test pattern of 5 s at 30 frames per second, 150 pictures. Passing the arguments
        // one by one spares the clip's path any quoting.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=540x960:rate=30", "-t", "5", "-pix_fmt", "yuv420p", clip })
        {
            info.ArgumentList.Add(a);
        }

        using (var p = Process.Start(info)!)
        {
            p.WaitForExit();
            // A failing ffmpeg ends in a message and a false result, whereas one that cannot be
            // started makes Process.Start throw.
            if (p.ExitCode != 0)
            {
                Console.WriteLine("  ffmpeg could not make the clip; no decoding figures");
                return false;
            }
        }

        var world = new World();
        using var decoder = new FfmpegVideoDecoder(world.Log);
        world.Services.Set<IVideoDecoder>(decoder);
        var player = world.Create("Video").Add<VideoPlayer>();
        (player.Source, player.Url, player.IsLooping) = (VideoSource.Url, clip, true);
        var started = Stopwatch.StartNew();
        player.Play();
        // Steps until a picture arrives, so the time to the first one includes starting the
        // decoder and these 1 ms sleeps.
        while (player.CurrentFrame is null)
        {
            world.Step(1f / 30f);
            Thread.Sleep(1);
        }

        var firstMs = started.Elapsed.TotalMilliseconds;

        // As fast as the decoder goes: frames of 1/30 s stepped back to back, in three windows of a second of wall time.
        var rates = new List<double>();
        var steps = new List<double>();
        long allocated = 0;
        var frames = 0;
        for (var w = 0; w < 3; w++)
        {
            var shownBefore = player.FrameVersion;
            var wall = Stopwatch.StartNew();
            long ticks = 0;
            var inWindow = 0;
            // Read after the stopwatch exists, since StartNew allocates an object that would
            // otherwise count against the player.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            while (wall.Elapsed < TimeSpan.FromSeconds(1))
            {
                var t0 = Stopwatch.GetTimestamp();
                world.Step(1f / 30f);
                ticks += Stopwatch.GetTimestamp() - t0;
                inWindow++;
                // A short busy pause gives the decoder time without putting this thread to sleep.
                // It is left out of the step's ticks but belongs to the window's wall time.
                Thread.SpinWait(2000);
            }

            // Closed before the two lists grow, so their memory is not counted.
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames += inWindow;
            // Divides by the real elapsed time, as the last step may run past the second: 310 new
            // pictures in 1.03 s are about 301 a second.
            rates.Add((player.FrameVersion - shownBefore) / wall.Elapsed.TotalSeconds);
            steps.Add(ticks * 1e6 / Stopwatch.Frequency / inWindow);
        }

        player.Stop();
        Console.WriteLine($"promo bench: a 5 s 540x960 30 fps clip through ffmpeg");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first picture after {firstMs:0} ms (once); over three one-second windows (min / median / max): decoder top speed {Spread.Of(rates).Format("F0")} pictures/s, world step with the player {Spread.Of(steps).Format("F1")} µs mean; {allocated} B allocated over {frames} frames"));
        // One allocated byte in any of the three windows is enough to make the benchmark fail.
        return allocated == 0;
    }
}
