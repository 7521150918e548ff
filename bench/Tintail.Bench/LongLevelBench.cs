using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// What a level costs for its length: a level (12 by default: eight enemy snakes, one swinging) played
/// headless by its recorded input, next to the same level with its rows of obstacles, gates and enemies
/// repeated end to end (10 times by default; the track and the finish line are stretched to the end).
/// Both are timed over the same frames: from the first steady one to the one before the plain level's
/// finish, the snake running the same way through the first rows while the rest of the long level waits
/// down the track. A level whose objects stand still should cost next to nothing more, however long it is.
/// </summary>
internal static class LongLevelBench
{
    private const float Dt = 1f / 60f;
    private const int SteadyFrom = 200;

    /// <summary>The level objects that run its whole length rather than forming a row.</summary>
    private static readonly HashSet<string> Spanning = new(StringComparer.Ordinal) { "Track", "RailL", "RailR", "FinishLine" };

    public static int Run(string[] args)
    {
        var level = Option(args, "--level", 12);
        var repeat = Option(args, "--repeat", 10);
        var runs = Option(args, "--runs", 5);
        var warmups = Option(args, "--warmup-runs", 3);
        var root = Boot.FindContentRoot() ?? throw new InvalidOperationException("no content folder found");
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"long-level: level {level} and its rows repeated {repeat} times, dt = 1/60 s, {runs} runs after {warmups} warm-up runs, frames timed one by one"));

        var plain = Series(level, 1, script, runs, warmups, frames: 0);
        var frames = plain.Frames;
        var longer = Series(level, repeat, script, runs, warmups, frames);
        Console.WriteLine("scene        objects  colliders  frames  median µs (min / median / max of runs)  mean µs  max frame µs  bytes  touching pairs");
        Print($"level {level}", plain);
        Print($"{repeat}x rows", longer);
        var ratio = longer.Median / plain.Median;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{repeat}x / 1x median frame cost: {ratio:F2}"));
        var ok = plain.Bytes == 0 && longer.Bytes == 0 && plain.Completed;
        Console.WriteLine(ok ? "OK" : plain.Completed ? "ALLOCATES" : "THE LEVEL WAS NOT COMPLETED");
        return ok ? 0 : 1;
    }

    private static void Print(string name, Summary s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-11}  {s.Objects,7}  {s.Colliders,9}  {s.Frames,6}  {s.Median,9:F1} ({s.MinMedian:F1} / {s.Median:F1} / {s.MaxMedian:F1})  {s.Mean,20:F1}  {s.MaxFrame,12:F0}  {s.Bytes,5}  {s.Touching,14}"));

    private static Summary Series(int level, int repeat, InputScript script, int runs, int warmups, int frames)
    {
        var results = new List<Result>();
        for (var r = 1 - warmups; r <= runs; r++)
        {
            var result = Measure(level, repeat, script, frames);
            if (r > 0)
            {
                results.Add(result);
            }
        }

        var medians = results.Select(x => x.Median).Order().ToArray();
        var last = results[^1];
        return new Summary(
            medians[0], medians[medians.Length / 2], medians[^1], results.Average(x => x.Mean), results.Max(x => x.Max),
            results.Max(x => x.Bytes), last.Frames, last.Objects, last.Colliders, last.Touching, results.All(x => x.Completed));
    }

    /// <summary>
    /// One run. With <paramref name="frames"/> 0 the level is played to its finish; otherwise that many
    /// frames are timed (the long level's finish lies far beyond).
    /// </summary>
    private static Result Measure(int level, int repeat, InputScript script, int frames)
    {
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))] },
            headless: true);
        try
        {
            if (repeat > 1)
            {
                Lengthen(world, level, repeat);
            }

            world.Input.Source = new ScriptedInput(script, world);
            var head = SnakeHead.InstanceIn(world) ?? throw new InvalidOperationException("the game scene has no snake head");
            for (var i = 0; i < SteadyFrom; i++)
            {
                world.Step(Dt);
            }

            var ticks = new List<long>(4000);
            var stored = world.Settings.GetInt("currentlevel");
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
                objects, world.Physics.ColliderCount, world.Physics.TouchingPairCount, completed);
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
    private static void Lengthen(World world, int level, int repeat)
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

    private sealed record Result(double Mean, double Median, double Max, long Bytes, int Frames, int Objects, int Colliders, int Touching, bool Completed);

    private sealed record Summary(
        double MinMedian, double Median, double MaxMedian, double Mean, double MaxFrame, long Bytes, int Frames,
        int Objects, int Colliders, int Touching, bool Completed);
}
