/*
 * Steps generated worlds of several sizes and turns their cost and allocations into a pass or fail
 * exit code. Run chooses the scales and hands each to Measure, which gets a fresh world from
 * Build, warms it up, times batches of World.Step and then times contact detection alone. The
 * component classes at the end supply the load, while Counter tallies trigger callbacks that Scene
 * adds up. A run passes when no measured frame allocated on the stepping thread and, if both 1x
 * and 10x were measured, their cost ratio stays within its limit.
 */
using System.Diagnostics;
using System.Globalization;
using Tintail.Engine;

namespace Tintail.Bench;

/// <summary>
/// The engine loop on a track-like scene: per unit, 1,000 components (200 of them ticking) and 300
/// colliders (100 runners moving along the track, 50 turning obstacles, 150 static gates), spread along
/// z at a fixed density. The 10x scene is ten units laid end to end, as a ten times longer level.
/// Measures the mean cost of <see cref="World.Step"/> and the bytes allocated per steady frame.
/// </summary>
internal static class EngineBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Track length for one unit. Build multiplies it by the scale along with the object counts,
    /// which is what keeps the density fixed.
    /// </summary>
    private const float UnitLength = 150f;

    public static int Run(string[] args)
    {
        var warmup = Option(args, "--warmup", 300);
        var frames = Option(args, "--frames", 1000);
        var batches = Option(args, "--batches", 5);
        var scales = Scales(args);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine: dt = 1/60 s, at least {warmup} warm-up frames and until the JIT has settled, {batches} batches of {frames} frames (fewer above 10x)"));
        Console.WriteLine("scene  components  ticking  colliders  frame µs (min / median / max)  detection µs  bytes/frame  contacts/frame  gen0 GCs");

        var results = new Dictionary<int, Result>();
        foreach (var scale in scales)
        {
            // Frames per batch shrink in proportion above 10x: with 1000 asked for, 1x and 10x get
            // 1000, 40x gets 250 and 100x gets 100. The outer Max keeps at least one frame, since
            // Measure divides by this number. A scale listed twice is measured twice, and the
            // later result is kept.
            results[scale] = Measure(scale, warmup, Math.Max(1, frames * 10 / Math.Max(10, scale)), batches);
        }

        // An exact comparison: a single byte allocated in any batch fails the run.
        var ok = results.Values.All(r => r.BytesPerFrame == 0);
        // The ratio is checked only when both scales were measured, so a run with other scales is
        // judged on allocation alone.
        if (results.TryGetValue(1, out var one) && results.TryGetValue(10, out var ten))
        {
            var ratio = ten.MicrosPerFrame / one.MicrosPerFrame;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"10x / 1x frame cost: {ratio:F1} (about 12 at most)"));
            // Cost growing in line with the scene gives 10. The limit leaves some room above that:
            // 12.3 passes, 12.6 fails.
            ok &= ratio <= 12.5;
        }

        Console.WriteLine(ok ? "OK" : "OVER BUDGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Reads a comma-separated list and skips entries that are not positive integers: "1,x,0,40"
    /// gives 1 and 40. If nothing usable remains, the default pair is used, so Run has at least one
    /// result to judge.
    /// </summary>
    private static int[] Scales(string[] args)
    {
        var i = Array.IndexOf(args, "--scales");
        if (i < 0 || i + 1 >= args.Length)
        {
            return [1, 10];
        }

        var list = new List<int>();
        foreach (var part in args[i + 1].Split(','))
        {
            if (int.TryParse(part, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                list.Add(s);
            }
        }

        return list.Count > 0 ? [.. list] : [1, 10];
    }

    private static Result Measure(int scale, int warmup, int frames, int batches)
    {
        var scene = Build(scale);
        var world = scene.World;
        for (var i = 0; i < warmup; i++)
        {
            world.Step(Dt);
        }

        // After the fixed warm-up frames, each iteration steps a whole batch and returns its mean
        // frame time in µs, the same figure that is measured below, so steadiness is judged on
        // what gets reported.
        var settle = new JitWarmup().Run(() =>
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                world.Step(Dt);
            }

            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
        });

        var times = new double[batches];
        long bytes = 0;
        // The contact counters have been running since the first warm-up frame and are not reset,
        // so the starting total is kept and subtracted later.
        var contacts = scene.Contacts();
        var gcs = GC.CollectionCount(0);
        for (var b = 0; b < batches; b++)
        {
            // The allocation counter is read before the clock starts and again after the elapsed
            // time is taken, so reading it adds nothing to the timing. It covers the current
            // thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                world.Step(Dt);
            }

            var elapsed = Stopwatch.GetElapsedTime(start);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[b] = elapsed.TotalMicroseconds / frames;
        }

        var spread = Spread.Of(times);
        // The median batch stands for the frame cost. Bytes and contacts are averaged over all
        // measured frames: 5 batches of 1000 frames with 10,000 contacts gives 2.0 per frame.
        var r = new Result(spread.Median, DetectionAtRest(world, frames), (double)bytes / (frames * batches), (double)(scene.Contacts() - contacts) / (frames * batches), GC.CollectionCount(0) - gcs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scale + "x",-6} {scene.Components,10}  {scene.Ticking,7}  {world.Physics.ColliderCount,9}  {spread.Format(),29}  {r.DetectionMicros,12:F1}  {r.BytesPerFrame,11:F1}  {r.ContactsPerFrame,14:F1}  {r.Gen0,8}"));
        Console.WriteLine($"       {settle}");
        return r;
    }

    /// <summary>
    /// Both seeds are fixed, so a given scale yields the same layout on each run. The layout also
    /// depends on the order of the random draws: adding, removing or moving a Range call shifts
    /// everything placed after it, and results stop being comparable with earlier ones.
    /// </summary>
    private static Scene Build(int scale)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        var rng = new Random(7);
        var length = UnitLength * scale;
        var scene = new Scene(world);
        for (var i = 0; i < 100 * scale; i++)
        {
            var o = world.Create("Runner");
            o.Transform.Position = new Vec3(Range(rng, -4, 4), 0, Range(rng, 0, length));
            o.Add<SphereCollider>().Radius = 0.4f;
            var run = o.Add<PingPong>();
            run.Speed = Range(rng, 6, 14);
            // Runners cover the whole enlarged track, not just one unit of it, so they stay spread
            // out at larger scales.
            run.Length = length;
            scene.Counters.Add(o.Add<Counter>());
        }

        for (var i = 0; i < 50 * scale; i++)
        {
            var o = world.Create("Obstacle");
            o.Transform.Position = new Vec3(Range(rng, -3, 3), 0, Range(rng, 0, length));
            var box = o.Add<BoxCollider>();
            box.Size = new Vec3(3, 1, 0.3f);
            o.Add<Spin>().DegreesPerFrame = Range(rng, 1, 4);
            scene.Counters.Add(o.Add<Counter>());
        }

        for (var i = 0; i < 150 * scale; i++)
        {
            var o = world.Create("ChangeColor");
            // Gates cycle through x = -2.5, 0 and 2.5. In z the scale cancels out, leaving i +
            // 0.5, so neighbours are one unit apart at any scale.
            o.Transform.Position = new Vec3(((i % 3) - 1) * 2.5f, 0, length * (i + 0.5f) / (150 * scale));
            o.Transform.Rotation = Rotations.Euler(0, i % 4 == 0 ? 20 : 0, 0);
            o.Add<BoxCollider>().Size = new Vec3(4, 3, 0.2f);
            scene.Counters.Add(o.Add<Counter>());
        }

        // Scenery: things that drift along and things that only sit there, as a level has.
        for (var i = 0; i < 50 * scale; i++)
        {
            var o = world.Create("Cloud");
            o.Transform.Position = new Vec3(Range(rng, -20, 20), 10, Range(rng, 0, length));
            o.Add<Drift>();
        }

        for (var i = 0; i < 200 * scale; i++)
        {
            var o = world.Create("Tree");
            o.Transform.Position = new Vec3(i % 2 == 0 ? -8 : 8, 0, Range(rng, 0, length));
            o.Add<Marker>();
        }

        // Entered by hand, per unit: runners 100 * 3, obstacles 50 * 3, gates 150 * 2, clouds 50
        // and trees 200 make 1000 components; runners, obstacles and clouds make 200 ticking.
        // Update both numbers when the loops above change, as they are only printed and nothing
        // checks them.
        scene.Components = 1000 * scale;
        scene.Ticking = 200 * scale;
        return scene;
    }

    /// <summary>
    /// Maps one random draw linearly onto the range: a draw of 0.25 between 6 and 14 gives 8.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + ((float)rng.NextDouble() * (hi - lo));

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>Trigger detection alone, run again on the scene as the last frame left it (every collider still).</summary>
    private static double DetectionAtRest(World world, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            world.Physics.DetectContacts();
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
    }

    /// <summary>
    /// Gen0 is the total number of collections, unlike the neighbouring figures, which are per
    /// frame.
    /// </summary>
    private readonly record struct Result(double MicrosPerFrame, double DetectionMicros, double BytesPerFrame, double ContactsPerFrame, int Gen0);

    private sealed class Scene(World world)
    {
        public World World { get; } = world;

        public List<Counter> Counters { get; } = [];

        public int Components { get; set; }

        public int Ticking { get; set; }

        /// <summary>
        /// Sums the callbacks of all counters since the world was built; callers take the
        /// difference of two calls to get a period.
        /// </summary>
        public long Contacts()
        {
            long n = 0;
            foreach (var c in Counters)
            {
                n += c.Count;
            }

            return n;
        }
    }

    /// <summary>Runs up and down the track, a runner's steady forward motion with a turn at each end.</summary>
    private sealed class PingPong : Component
    {
        public float Speed = 10;
        public float Length = 100;
        private float _dir = 1;

        protected internal override void OnTick()
        {
            var p = Transform.Position;
            p.Z += _dir * Speed * Time.Dt;
            // The turn comes after the overshoot and the position is not clamped. At speed 12 and
            // 1/60 s a step is 0.2, so on a 150 track a runner at 149.9 reaches 150.1, turns, and
            // is back at 149.9 one tick later.
            if (p.Z > Length)
            {
                _dir = -1;
            }
            else if (p.Z < 0)
            {
                _dir = 1;
            }

            Transform.Position = p;
        }
    }

    /// <summary>
    /// Turns by a fixed angle per tick, independent of the time step: at 2 degrees a full turn
    /// takes 180 ticks. Its moving box gives detection rotated shapes to handle.
    /// </summary>
    private sealed class Spin : Component
    {
        public float DegreesPerFrame = 2;

        protected internal override void OnTick() => Transform.Rotate(new Vec3(0, DegreesPerFrame, 0), Space.World);
    }

    /// <summary>
    /// Moves one unit per second along z with no end stop. Clouds have no collider, so this adds
    /// ticking and transform work only.
    /// </summary>
    private sealed class Drift : Component
    {
        protected internal override void OnTick() => Transform.Translate(new Vec3(0, 0, Time.Dt), Space.World);
    }

    private sealed class Counter : Component
    {
        public long Count;

        /// <summary>
        /// Only increments a field, so counting contacts adds no allocation to the measured frames.
        /// </summary>
        protected internal override void OnTriggerContact(Collider other) => Count++;
    }

    /// <summary>
    /// Has no callbacks: it adds to the number of components without adding to those that tick.
    /// </summary>
    private sealed class Marker : Component;
}
