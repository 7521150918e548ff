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
            return Decode(root) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Sync(string root, int videos, int videoKiB)
    {
        var served = Path.Combine(root, "served");
        Directory.CreateDirectory(Path.Combine(served, "videos"));
        var entries = new List<string>();
        var random = new Random(1);
        for (var i = 0; i < videos; i++)
        {
            var bytes = new byte[videoKiB * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(served, "videos", $"v{i}.mp4"), bytes);
            entries.Add($$"""{"gametitle": "Game {{i}}", "androidid": "com.bench.g{{i}}", "iosid": "", "videoname": "v{{i}}.mp4"}""");
        }

        File.WriteAllText(Path.Combine(served, "catalogue.json"), "[" + string.Join(",", entries) + "]");
        using var server = new FolderServer(served);
        var data = Path.Combine(root, "data");
        Console.WriteLine($"promo bench: sync of a catalogue of {videos} videos of {videoKiB} KiB from {server.BaseAddress}");
        // The first pair runs cold (the JIT meets HTTP and JSON for the first time in the process); the cache
        // is then cleared and the pair runs again warm.
        foreach (var run in new[] { "cold first start (catalogue and every video)", "cold second start (catalogue only)", "first start", "second start" })
        {
            if (run == "first start")
            {
                Directory.Delete(data, recursive: true);
            }

            var r = OneStart(data, server.BaseAddress);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {run}: {r.WallMs:0} ms, {r.Frames} frames, mean frame {r.MeanUs:0.0} µs, max {r.MaxUs:0} µs, {r.BytesPerFrame:0} B/frame on the game thread"));
        }

    }

    private readonly record struct SyncResult(double WallMs, int Frames, double MeanUs, double MaxUs, double BytesPerFrame);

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
        do
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            var t = Stopwatch.GetTimestamp() - t0;
            ticks += t;
            max = Math.Max(max, t);
            frames++;
            Thread.Sleep(1);
        }
        while (world.Routines.Count > 0);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var us = 1e6 / Stopwatch.Frequency;
        return new SyncResult(wall.Elapsed.TotalMilliseconds, frames, ticks * us / frames, max * us, allocated / (double)frames);
    }

    private static bool Decode(string root)
    {
        var clip = Path.Combine(root, "clip.mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=540x960:rate=30", "-t", "5", "-pix_fmt", "yuv420p", clip })
        {
            info.ArgumentList.Add(a);
        }

        using (var p = Process.Start(info)!)
        {
            p.WaitForExit();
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
        while (player.CurrentFrame is null)
        {
            world.Step(1f / 30f);
            Thread.Sleep(1);
        }

        var firstMs = started.Elapsed.TotalMilliseconds;

        // As fast as the decoder goes: frames of 1/30 s stepped back to back for three seconds of wall time.
        var shownBefore = player.FrameVersion;
        var wall = Stopwatch.StartNew();
        long ticks = 0;
        var frames = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        while (wall.Elapsed < TimeSpan.FromSeconds(3))
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 30f);
            ticks += Stopwatch.GetTimestamp() - t0;
            frames++;
            Thread.SpinWait(2000);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var shown = player.FrameVersion - shownBefore;
        player.Stop();
        Console.WriteLine($"promo bench: a 5 s 540x960 30 fps clip through ffmpeg");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first picture after {firstMs:0} ms; decoder top speed {shown / wall.Elapsed.TotalSeconds:0} pictures/s; world step with the player {ticks * 1e6 / Stopwatch.Frequency / frames:0.0} µs mean; {allocated} B allocated over {frames} frames"));
        return allocated == 0;
    }
}
