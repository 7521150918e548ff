using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// What a level costs for its length: a level (12 by default: eight enemy snakes, one swinging) played
/// headless by its recorded input, next to the same level with its rows of obstacles, gates and enemies
/// repeated end to end (10 times by default; the track and the finish line are stretched to the end), and
/// with <c>--still-copies</c> also next to that long level with the copies' movers switched off (what
/// stands still, alone: the copies of a swinging enemy swing too, and cost what one costs, ten times).
/// All are timed over the same frames: from the first steady one to the one before the plain level's
/// finish, the snake running the same way through the first rows while the rest of the long level waits
/// down the track. The scenes take turns run by run (warm-up included, until the JIT has settled), so a
/// change of the machine's load falls on all of them alike. A run's "bytes" are those its timed frames
/// allocated on the game's thread.
/// </summary>
internal static class LongLevelBench
{
    private const float Dt = 1f / 60f;
    private const int SteadyFrom = 200;

    /// <summary>The level objects that run its whole length rather than forming a row.</summary>
    private static readonly HashSet<string> Spanning = new(StringComparer.Ordinal) { "Track", "RailL", "RailR", "FinishLine" };

    /// <summary>The components that move level objects, switched off in the copies by <c>--still-copies</c>.</summary>
    private static readonly HashSet<Type> Movers =
    [
        typeof(move), typeof(MoveAndStop), typeof(MoveInZigzag), typeof(Newsc), typeof(RotateObject), typeof(Scale),
        typeof(ScrMoveInPathHelper), typeof(ScrMoveInPathsManagerHelper), typeof(SmoothSineMovement),
    ];

    public static int Run(string[] args)
    {
        var level = Option(args, "--level", 12);
        var repeat = Option(args, "--repeat", 10);
        var runs = Option(args, "--runs", 5);
        var warmups = Option(args, "--warmup-runs", 3);
        var still = args.Contains("--still-copies");
        var root = Boot.FindContentRoot() ?? throw new InvalidOperationException("no content folder found");
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"long-level: level {level} and its rows repeated {repeat} times, dt = 1/60 s, {runs} runs of each after a warm-up of at least {warmups}, frames timed one by one; load average {LoadAverage()}"));

        // The plain level played to its finish gives the number of frames every scene is timed over.
        var frames = Measure(level, 1, false, script, frames: 0).Frames;
        var scenes = new List<(string Name, int Repeat, bool Still)> { ($"level {level}", 1, false), ($"{repeat}x rows", repeat, false) };
        if (still)
        {
            scenes.Add(($"{repeat}x, still", repeat, true));
        }

        var warm = new JitWarmup { MinIterations = warmups, Spread = 0.15 }.Run(() =>
        {
            foreach (var (_, r, st) in scenes)
            {
                Measure(level, r, st, script, r == 1 ? 0 : frames);
            }
        });
        Console.WriteLine(warm);

        // Then rounds until one in which no timed frame compiled a method or allocated: tiered compilation
        // goes on promoting methods called now and then, and the runtime allocates on the thread that
        // reaches a promotion.
        var extra = 0;
        while (extra < 20)
        {
            extra++;
            var quiet = true;
            foreach (var (_, r, st) in scenes)
            {
                var x = Measure(level, r, st, script, r == 1 ? 0 : frames);
                quiet &= x.Compiled == 0 && x.Bytes == 0;
            }

            if (quiet)
            {
                break;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"then {extra} round(s) until one compiled and allocated nothing in its timed frames"));

        var results = scenes.Select(_ => new List<Result>()).ToList();
        for (var run = 0; run < runs; run++)
        {
            for (var k = 0; k < scenes.Count; k++)
            {
                results[k].Add(Measure(level, scenes[k].Repeat, scenes[k].Still, script, scenes[k].Repeat == 1 ? 0 : frames));
            }
        }

        Console.WriteLine("scene        objects  colliders  frames  median µs (min / median / max of runs)  mean µs  max frame µs  bytes  touching pairs");
        for (var k = 0; k < scenes.Count; k++)
        {
            Print(scenes[k].Name, results[k]);
        }

        for (var k = 1; k < scenes.Count; k++)
        {
            // The ratio of each run's medians, the runs of one round taken together.
            var ratios = Spread.Of(results[k].Select((x, i) => x.Median / results[0][i].Median));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scenes[k].Name} / 1x median frame cost: {ratios.Median:F2} (rounds {ratios.Format("F2")})"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average at the end: {LoadAverage()}"));
        var ok = results.All(list => list.All(x => x.Bytes == 0)) && results[0].All(x => x.Completed);
        var compiled = results.Sum(list => list.Where(x => x.Bytes > 0).Sum(x => x.Compiled));
        Console.WriteLine(ok ? "OK" : !results[0].All(x => x.Completed) ? "THE LEVEL WAS NOT COMPLETED"
            : compiled > 0 ? $"ALLOCATES (the runs that allocated also compiled {compiled} methods)" : "ALLOCATES");
        return ok ? 0 : 1;
    }

    private static void Print(string name, List<Result> results)
    {
        var medians = Spread.Of(results.Select(x => x.Median));
        var last = results[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-11}  {last.Objects,7}  {last.Colliders,9}  {last.Frames,6}  {medians.Median,9:F1} ({medians.Format()})  {results.Average(x => x.Mean),20:F1}  {results.Max(x => x.Max),12:F0}  {results.Max(x => x.Bytes),5}  {last.Touching,14}"));
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// One run. With <paramref name="frames"/> 0 the level is played to its finish; otherwise that many
    /// frames are timed (the long level's finish lies far beyond).
    /// </summary>
    private static Result Measure(int level, int repeat, bool stillCopies, InputScript script, int frames)
    {
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))] },
            headless: true);
        try
        {
            if (repeat > 1)
            {
                Lengthen(world, level, repeat, stillCopies);
            }

            world.Input.Source = new ScriptedInput(script, world);
            var head = SnakeHead.InstanceIn(world) ?? throw new InvalidOperationException("the game scene has no snake head");
            for (var i = 0; i < SteadyFrom; i++)
            {
                world.Step(Dt);
            }

            var ticks = new List<long>(4000);
            var stored = world.Settings.GetInt("currentlevel");
            var compiled = JitInfo.GetCompiledMethodCount();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var beforeLast = before;
            while (frames > 0 ? ticks.Count < frames : head.isStartMovement && ticks.Count < 20_000)
            {
                beforeLast = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                world.Step(Dt);
                ticks.Add(Stopwatch.GetTimestamp() - t0);
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            compiled = JitInfo.GetCompiledMethodCount() - compiled;
            var completed = world.Settings.GetInt("currentlevel") == stored + 1;
            if (frames == 0)
            {
                // The last frame is the finish itself (sound, effect clone, stored settings): not a steady one.
                bytes = beforeLast - before;
                ticks.RemoveAt(ticks.Count - 1);
            }

            var objects = 0;
            world.Visit(_ => objects++);
            var sorted = ticks.ToArray();
            Array.Sort(sorted);
            var toUs = 1e6 / Stopwatch.Frequency;
            return new Result(
                sorted.Average() * toUs, sorted[sorted.Length / 2] * toUs, sorted[^1] * toUs, bytes, sorted.Length,
                objects, world.Physics.ColliderCount, world.Physics.TouchingPairCount, completed, compiled);
        }
        finally
        {
            GameSession.End(world);
        }
    }

    /// <summary>
    /// The level's template, before the game manager clones it, with its rows repeated end to end: each
    /// copy of a row lies one level length (the finish line's z, less the start's) further down the track.
    /// </summary>
    private static void Lengthen(World world, int level, int repeat, bool stillCopies)
    {
        var manager = world.Find<GameManagerSlither>() ?? throw new InvalidOperationException("the game scene has no game manager");
        var template = Cloner.CloneTree(manager.LevelObject[level - 1]);
        var finish = template.Child("FinishLine") ?? throw new InvalidOperationException("the level has no finish line");
        var span = finish.Transform.LocalPosition.Z - 22f;
        var rows = template.Children.Where(c => !Spanning.Contains(c.Name)).ToList();
        for (var k = 1; k < repeat; k++)
        {
            foreach (var row in rows)
            {
                var copy = Cloner.CloneTree(row);
                copy.Name = $"{row.Name}x{k}";
                if (stillCopies)
                {
                    var comps = new List<Component>();
                    copy.GetAllInChildren(comps, includeInactive: true);
                    foreach (var c in comps.Where(c => Movers.Contains(c.GetType())))
                    {
                        c.Enabled = false;
                    }
                }

                var p = copy.Transform.LocalPosition;
                copy.Transform.LocalPosition = new Vec3(p.X, p.Y, p.Z + (span * k));
                template.AddChildDetached(copy);
            }
        }

        var extra = span * (repeat - 1);
        foreach (var name in new[] { "Track", "RailL", "RailR" })
        {
            if (template.Child(name) is { } t)
            {
                var p = t.Transform.LocalPosition;
                var s = t.Transform.LocalScale;
                t.Transform.LocalPosition = new Vec3(p.X, p.Y, p.Z + (extra / 2f));
                t.Transform.LocalScale = new Vec3(s.X, s.Y, s.Z + extra);
            }
        }

        var f = finish.Transform.LocalPosition;
        finish.Transform.LocalPosition = new Vec3(f.X, f.Y, f.Z + extra);
        manager.LevelObject[level - 1] = template;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed record Result(double Mean, double Median, double Max, long Bytes, int Frames, int Objects, int Colliders, int Touching, bool Completed, long Compiled);
}
