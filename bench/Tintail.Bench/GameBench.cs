using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// The game as a player runs it: the "Game" scene from the repository's content on the heaviest level
/// (level 8 by default: the longest, with the most obstacles and gates), headless, played by its
/// recorded input script from the start to the finish. Every frame from the first steady one (the snake
/// running, the first drags and gates behind it) to just before the finish is timed on its own; the bytes
/// allocated over those frames are counted. Warm-up runs (at least 3) go on until the JIT has settled
/// (<see cref="JitWarmup"/>) and are not reported.
/// </summary>
internal static class GameBench
{
    private const float Dt = 1f / 60f;
    private const int SteadyFrom = 200;

    public static int Run(string[] args)
    {
        var level = Option(args, "--level", 8);
        var runs = Option(args, "--runs", 5);
        var warmups = Option(args, "--warmup-runs", 3);
        var warm = new JitWarmup { MinIterations = warmups, Window = Math.Min(warmups, 3) };
        var root = Boot.FindContentRoot() ?? throw new InvalidOperationException("no content folder found");
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game: level {level}, dt = 1/60 s, {runs} runs after at least {warmups} warm-up runs, frames {SteadyFrom} to the finish timed one by one"));

        Result? first = null;
        var report = warm.Run(() =>
        {
            first = Measure(level, script);
            return first.Mean;
        });
        Console.WriteLine(report);
        var results = new List<Result>();
        for (var r = 0; r < runs; r++)
        {
            results.Add(Measure(level, script));
        }

        var f = first!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene: {f.Objects} objects ({f.Active} active), {f.Colliders} colliders, {f.Pieces + 1} snake elements; finish at frame {f.FinishFrame}, {f.Frames} frames measured"));
        Console.WriteLine("run  mean µs  median µs  p99 µs  max µs  bytes  gen0 GCs");
        for (var i = 0; i < results.Count; i++)
        {
            var x = results[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1,3}  {x.Mean,7:F1}  {x.Median,9:F1}  {x.P99,6:F1}  {x.Max,6:F0}  {x.Bytes,5}  {x.Gen0,8}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"min / median / max over the runs: mean µs {Spread.Of(results.Select(x => x.Mean)).Format()}, median µs {Spread.Of(results.Select(x => x.Median)).Format()}, p99 µs {Spread.Of(results.Select(x => x.P99)).Format()}"));
        var ok = results.All(x => x.Bytes == 0 && x.Completed);
        Console.WriteLine(ok ? "OK" : results.All(x => x.Completed) ? "ALLOCATES" : "THE LEVEL WAS NOT COMPLETED");
        return ok ? 0 : 1;
    }

    private static Result Measure(int level, InputScript script)
    {
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))] },
            headless: true);
        world.Input.Source = new ScriptedInput(script, world);
        var head = SnakeHead.InstanceIn(world) ?? throw new InvalidOperationException("the game scene has no snake head");

        for (var i = 0; i < SteadyFrom; i++)
        {
            world.Step(Dt);
        }

        var ticks = new List<long>(4000);
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var stored = world.Settings.GetInt("currentlevel");
        var beforeLast = before;
        while (head.isStartMovement && ticks.Count < 20_000)
        {
            beforeLast = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            ticks.Add(Stopwatch.GetTimestamp() - t0);
        }

        // The last frame is the finish itself (sound, effect clone, stored settings): not a steady one.
        var bytes = beforeLast - before;
        gen0 = GC.CollectionCount(0) - gen0;
        ticks.RemoveAt(ticks.Count - 1);
        var finishFrame = world.Clock.Frame;
        var completed = world.Settings.GetInt("currentlevel") == stored + 1;
        var objects = 0;
        var active = 0;
        world.Visit(o =>
        {
            objects++;
            active += o.ActiveInHierarchy ? 1 : 0;
        });

        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        var toUs = 1e6 / Stopwatch.Frequency;
        return new Result(
            sorted.Average() * toUs,
            sorted[sorted.Length / 2] * toUs,
            sorted[(int)(sorted.Length * 0.99)] * toUs,
            sorted[^1] * toUs,
            bytes,
            gen0,
            sorted.Length,
            finishFrame,
            objects,
            active,
            world.Physics.ColliderCount,
            head.snakeParameters?.snakePieces.Count - 1 ?? 0,
            completed);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed record Result(
        double Mean, double Median, double P99, double Max, long Bytes, int Gen0, int Frames, long FinishFrame,
        int Objects, int Active, int Colliders, int Pieces, bool Completed);
}
