/*
 * Compares the speed of the game's frames with a replay of their own draw calls. Run reads the
 * level range, then either plays the levels here through InOneWindow and Measure, or starts the
 * program again for each level; a child gets a single level and so takes the InOneWindow path
 * itself. A child's figures come back as text on standard output, written by Result.Line and read
 * by Result.Parse. Within Measure one set of recorders serves each block: the game fills them,
 * then the bare redraw and the draw counts read them.
 */
using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Desktop.Window;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// The game in its real window under the current display, uncapped: level N played by its input script
/// from the start to the finish, as <c>tintail --scene Game --input levelNN.input --max-fps 0</c> plays it.
/// Frames go in blocks: a block of the game's own frames (input, world step, drawing, swap), each
/// recorded draw by draw, then the same frames drawn again by bare Raylib calls (<see cref="BareRaylib"/>),
/// then the next block of the game. Interleaved so, both see the same machine load, and the ratio of the
/// two is measured within one run. A range of levels (<c>--level 1-17</c>) plays each in a process of its
/// own and reports the highest of their peak memories; with <c>--one-window</c> the levels play in turn in
/// one window, each in a fresh session.
/// </summary>
internal static class WindowBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var (first, last) = Levels(args);
        var block = Option(args, "--block", 20);
        var minWarmup = Option(args, "--warmup-frames", 120);
        var results = first == last || args.Contains("--one-window")
            ? InOneWindow(first, last, block, minWarmup)
            : InSeparateProcesses(first, last, args);
        // Null means a child process gave no figures. A level that was played but not completed
        // still has a result and fails the run further down, after the table.
        if (results is null)
        {
            return 1;
        }

        if (results.Count > 1)
        {
            Console.WriteLine();
            Console.WriteLine("level  game fps (min / median / max)  bare fps (min / median / max)  game / bare (min / median / max)  peak RSS MB");
            foreach (var r in results)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Level,5}  {r.GameFps.Format("F0"),29}  {r.BareFps.Format("F0"),29}  {r.Ratio.Format("F2"),32}  {r.PeakMegabytes,11:F0}"));
            }
        }

        var peak = results.Max(r => r.PeakMegabytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak RSS over level{(first == last ? $" {first}" : $"s {first}-{last}")}: {peak:F0} MB"));
        var ok = results.TrueForAll(r => r.Completed);
        Console.WriteLine(ok ? "OK" : "A LEVEL WAS NOT COMPLETED");
        return ok ? 0 : 1;
    }

    // Each level in a process of its own, as a player who starts the game at that level runs it: the peak
    // memory is that level's. The child prints its figures and a last "result:" line read back here.
    private static List<Result>? InSeparateProcesses(int first, int last, string[] args)
    {
        var results = new List<Result>();
        // When the program was started through the dotnet host, the process path is the host
        // itself, so the child needs the assembly's path as its first argument. A program with its
        // own executable is started directly.
        var self = Environment.ProcessPath ?? "dotnet";
        var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        for (var level = first; level <= last; level++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                info.ArgumentList.Add(entry);
            }

            info.ArgumentList.Add("window");
            info.ArgumentList.Add("--level");
            info.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            // Passed on as typed, without a check: the child's own Option call applies the same
            // fallback as here. Without the flag the child uses its default.
            foreach (var name in new[] { "--block", "--warmup-frames" })
            {
                var i = Array.IndexOf(args, name);
                if (i >= 0 && i + 1 < args.Length)
                {
                    info.ArgumentList.Add(name);
                    info.ArgumentList.Add(args[i + 1]);
                }
            }

            using var child = Process.Start(info)!;
            Result? result = null;
            // Reading to the end of the output before waiting matters: a child blocked on a full
            // pipe would never exit. Only standard output is redirected, so the warnings that
            // Print sends to standard error do not pass through this loop.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("result: ", StringComparison.Ordinal))
                {
                    result = Result.Parse(line);
                }
                else if (!line.StartsWith("peak RSS over", StringComparison.Ordinal) && line is not ("OK" or "A LEVEL WAS NOT COMPLETED"))
                {
                    Console.WriteLine(line);
                }
            }

            child.WaitForExit();
            // The exit code alone does not decide: a child that played its level without
            // completing it exits with 1 but has printed its result line. Without that line the
            // remaining levels are skipped.
            if (result is null)
            {
                Console.WriteLine($"level {level}: the benchmark's process ended with {child.ExitCode} and no figures");
                return null;
            }

            results.Add(result);
        }

        return results;
    }

    /// <summary>
    /// Plays the levels in turn, opening the window once and making a new world for each level. The
    /// data folder is shared by these sessions and deleted at the end, also when a level throws.
    /// </summary>
    private static List<Result> InOneWindow(int first, int last, int block, int minWarmup)
    {
        var root = Boot.FindContentRoot() ?? throw new InvalidOperationException("no content folder found");
        var data = Directory.CreateTempSubdirectory("tintail-bench-window-").FullName;
        var results = new List<Result>();
        GameWindow? window = null;
        try
        {
            for (var level = first; level <= last; level++)
            {
                // Two digits at least, so level 7 reads level07.input.
                var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
                var options = new LaunchOptions
                {
                    Scene = "Game",
                    Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))],
                    Dt = Dt,
                    MaxFps = 0,
                    Seed = 1,
                    DataDir = data,
                };
                var hooks = new HostHooks { LogSink = Print };
                var world = GameSession.Create(options, headless: false, hooks);
                // Opened only after the first session exists, since it reports to that world's
                // log. Later levels reuse it.
                if (window is null)
                {
                    window = GameWindow.Open(0, Antialiasing.Auto, world.Log);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"window: {GameWindow.Width}×{GameWindow.Height}, uncapped, {window.Scene.Description}; blocks of {block} frames, the game's and bare Raylib's in turn"));
                }

                var r = Measure(window, world, options, script, level, block, minWarmup);
                results.Add(r);
                // This is the line a parent process looks for; its "result: " prefix must stay as
                // InSeparateProcesses and Result.Parse expect it.
                Console.WriteLine(r.Line());
            }
        }
        finally
        {
            window?.Dispose();
            Directory.Delete(data, recursive: true);
        }

        return results;
    }

    /// <summary>
    /// Plays one level from warm-up to finish and prints its figures. Each full block adds one
    /// sample to the speed, processor time and ratio lists, and one sample per frame to the draw
    /// counts.
    /// </summary>
    private static Result Measure(GameWindow window, World world, LaunchOptions options, InputScript script, int level, int block, int minWarmup)
    {
        using var host = new WindowHost(window, world, options, script);
        var head = SnakeHead.InstanceIn(world) ?? throw new InvalidOperationException("the game scene has no snake head");
        // One recorder per frame of a block, so a whole block can be replayed after it was played.
        // Block is at least 1, so the warm-up can rely on the first.
        var frames = new DrawRecorder[block];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new DrawRecorder();
        }

        // Warm-up: pairs of a game frame and its bare redraw, until the JIT is quiet and at least minWarmup frames.
        var warm = new JitWarmup { MinIterations = minWarmup, Spread = double.PositiveInfinity, Limit = TimeSpan.FromSeconds(30) };
        var running = true;
        var report = warm.Run(() =>
        {
            window.Recorder = frames[0];
            // These are real frames of the level and use up its input script, so a longer warm-up
            // leaves fewer frames to measure. A false result is kept, and the measuring loop is
            // then not entered.
            running &= host.RunFrame();
            window.Recorder = null;
            BareRaylib.Draw(frames[0]);
        });

        var process = Process.GetCurrentProcess();
        var game = new List<double>();
        var bare = new List<double>();
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        var gameThread = new List<double>();
        var bareThread = new List<double>();
        var ratio = new List<double>();
        var meshes = new List<double>();
        var triangles = new List<double>();
        var ui = new List<double>();
        long bytes = 0;
        long loggedBytes = 0;
        var loggedFrames = 0;
        // The head not moving means two things: the run has not begun, or it is over. This flag
        // remembers that it has moved once, which tells the two apart.
        var started = head.isStartMovement;
        // The value before the measured frames; the level counts as completed if the setting is
        // exactly one higher afterwards, for example 12 after 11.
        var stored = world.Settings.GetInt("currentlevel");
        // The frame limit ends a level that never finishes. It is tested between blocks, so the
        // last block may run past it.
        while (running && (!started || head.isStartMovement) && host.Frame < 20_000)
        {
            // Process keeps the values it has read until it is refreshed, so each reading of the
            // processor time needs a refresh first.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var thread0 = ThreadCpu.Milliseconds();
            var before = GC.GetAllocatedBytesForCurrentThread();
            long blockLogged = 0;
            var blockLoggedFrames = 0;
            // The clock starts after the other readings and is stopped before them, so their cost
            // stays out of the frame time.
            var t0 = Stopwatch.GetTimestamp();
            var n = 0;
            for (; n < block && running; n++)
            {
                window.Recorder = frames[n];
                var frameBefore = GC.GetAllocatedBytesForCurrentThread();
                running = host.RunFrame();
                if (WroteLine(world))
                {
                    // A frame that writes a log line makes its text (a twin section names what it touches,
                    // and switching the twin on builds its body): counted apart from the steady frames.
                    blockLogged += GC.GetAllocatedBytesForCurrentThread() - frameBefore;
                    blockLoggedFrames++;
                }

                started |= head.isStartMovement;
                if (started && !head.isStartMovement)
                {
                    // The break skips the loop's own increment, so the finishing frame is counted
                    // here. A finish on the 20th frame of 20 still makes a full block; one on the
                    // 8th gives 8, and the block is dropped.
                    n++;
                    break;
                }
            }

            var gameTime = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var thread1 = ThreadCpu.Milliseconds();
            process.Refresh();
            var cpu1 = process.TotalProcessorTime;
            window.Recorder = null;
            if (n < block)
            {
                break; // the finish (or the window closing) ends the level inside this block: not a full block
            }

            // Counters join the totals only for full blocks, to match the samples. If a block
            // allocates 5000 bytes and its one logging frame 4800 of them, 200 are counted as
            // steady.
            bytes += allocated - blockLogged;
            loggedBytes += blockLogged;
            loggedFrames += blockLoggedFrames;
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++)
            {
                BareRaylib.Draw(frames[i]);
            }

            var bareTime = Stopwatch.GetElapsedTime(t1).TotalSeconds;
            var thread2 = ThreadCpu.Milliseconds();
            process.Refresh();
            // On systems other than Linux both readings are NaN, and so are the figures printed
            // from them.
            gameThread.Add((thread1 - thread0) / n);
            bareThread.Add((thread2 - thread1) / n);
            gameCpu.Add((cpu1 - cpu0).TotalMilliseconds / n);
            bareCpu.Add((process.TotalProcessorTime - cpu1).TotalMilliseconds / n);
            game.Add(n / gameTime);
            bare.Add(n / bareTime);
            // A ratio of times, not of speeds: 20 frames in 0.04 s against 0.02 s for the redraw
            // are 500 and 1000 fps and give 2, so a higher ratio means a slower game.
            ratio.Add(gameTime / bareTime);
            // All recorders hold frames of this block, because a shorter block has already left
            // the loop.
            foreach (var f in frames)
            {
                meshes.Add(f.Meshes.Count);
                ui.Add(f.Ui.Count);
                long tris = 0;
                foreach (var m in f.Meshes)
                {
                    tris += m.Mesh.TriangleCount;
                }

                triangles.Add(tris);
            }
        }

        var completed = world.Settings.GetInt("currentlevel") == stored + 1;
        host.End();
        // If the level ended before a full block was played, the lists are empty and the spreads
        // are NaN with a count of 0.
        var r = new Result(level, Spread.Of(game), Spread.Of(bare), Spread.Of(ratio), MemoryReport.PeakMegabytes(), completed);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: {report}; {game.Count} blocks measured, frames {host.Frame - (game.Count * block)}..{host.Frame}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  draws a frame (min / median / max): meshes {Spread.Of(meshes).Format("F0")}, triangles {Spread.Of(triangles).Format("F0")}, UI {Spread.Of(ui).Format("F0")}"));
        Console.WriteLine($"  game fps:          {r.GameFps.Format("F1")}");
        Console.WriteLine($"  bare Raylib fps:   {r.BareFps.Format("F1")}");
        Console.WriteLine($"  game / bare time:  {r.Ratio.Format("F3")}");
        Console.WriteLine($"  processor ms a frame, every thread (game, bare): {Spread.Of(gameCpu).Format("F1")}, {Spread.Of(bareCpu).Format("F1")}");
        Console.WriteLine($"  processor ms a frame, the game's thread (game, bare): {Spread.Of(gameThread).Format("F2")}, {Spread.Of(bareThread).Format("F2")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated over the game's measured frames: {bytes} in the frames that wrote no log line, {loggedBytes} in the {loggedFrames} that did; {(completed ? "level completed" : "LEVEL NOT COMPLETED")}"));
        Console.WriteLine($"  memory: {MemoryReport.Describe()}");
        return r;
    }

    /// <summary>
    /// Tells whether the frame just run logged something. Comparing the newest line is enough, but
    /// the call has to come before the next frame moves the clock on.
    /// </summary>
    private static bool WroteLine(World world)
    {
        var lines = world.Log.Lines;
        return lines.Count > 0 && lines[^1].Frame == world.Clock.Frame;
    }

    /// <summary>
    /// Informational lines are left out, and the rest go to standard error, which keeps them apart
    /// from the output a parent process parses.
    /// </summary>
    private static void Print(LogLine line)
    {
        if (line.Level != LogLevel.Info)
        {
            Console.Error.WriteLine($"[{line.Frame}] {line.Level}: {line.Text}");
        }
    }

    /// <summary>
    /// Accepts "12" or "1-17" and takes level 12 when the flag or its value is missing. A reversed
    /// range such as "5-3" fails the range test, then fails as a single number and throws; "-5" is
    /// read as a number below 1 and throws too. The range returned is therefore never empty.
    /// </summary>
    private static (int First, int Last) Levels(string[] args)
    {
        var i = Array.IndexOf(args, "--level");
        var text = i >= 0 && i + 1 < args.Length ? args[i + 1] : "12";
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        if (dash > 0 && int.TryParse(text[..dash], CultureInfo.InvariantCulture, out var a) && int.TryParse(text[(dash + 1)..], CultureInfo.InvariantCulture, out var b) && a >= 1 && b >= a)
        {
            return (a, b);
        }

        return int.TryParse(text, CultureInfo.InvariantCulture, out var n) && n >= 1 ? (n, n) : throw new ArgumentException($"--level: \"{text}\" is not a level or a range of levels (12, 1-17)");
    }

    /// <summary>
    /// Gives the fallback unless a whole number above zero follows the flag, so neither the block
    /// length nor the warm-up count can be zero.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed record Result(int Level, Spread GameFps, Spread BareFps, Spread Ratio, double PeakMegabytes, bool Completed)
    {
        /// <summary>The figures as one line a parent process reads back.</summary>
        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"result: {Level} {GameFps.Min:R} {GameFps.Median:R} {GameFps.Max:R} {BareFps.Min:R} {BareFps.Median:R} {BareFps.Max:R} {Ratio.Min:R} {Ratio.Median:R} {Ratio.Max:R} {PeakMegabytes:R} {(Completed ? 1 : 0)}");

        /// <summary>
        /// Reads the twelve fields in the order Line writes them: the level, three spreads of three
        /// numbers, the peak memory and a 1 or 0 for completion. The sample counts are not sent, so
        /// the spreads carry 0 there. Both sides use the invariant culture, which also lets NaN
        /// survive the trip.
        /// </summary>
        public static Result Parse(string line)
        {
            var f = line["result: ".Length..].Split(' ');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            return new Result(
                int.Parse(f[0], CultureInfo.InvariantCulture),
                new Spread(D(1), D(2), D(3), 0),
                new Spread(D(4), D(5), D(6), 0),
                new Spread(D(7), D(8), D(9), 0),
                D(10),
                f[11] == "1");
        }
    }
}
