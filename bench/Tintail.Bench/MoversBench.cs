/*
 * Measures what one World.Step costs in two worlds of 200 objects at the same positions: plain
 * ones, then ones carrying the components that Mover attaches. Run prints both results and charges
 * the difference to the movers. Measure builds a world, warms it up, records each frame's ticks
 * into arrays made beforehand, and sorts them only after reading the allocation counter. That
 * order has to stay, because anything allocated between the two counter reads is charged to the
 * frames. The exit code is 0 only when the moving world allocated nothing on the measuring thread.
 */
using System.Diagnostics;
using Tintail.Engine;

namespace Tintail.Bench;

/// <summary>
/// The steady frame of a level full of moving obstacles: 200 movers of every kind (paths, sine layers,
/// oscillators, looping tweens), stepped at 60 frames per second. Reports the cost of one frame and the
/// bytes allocated over the measured frames (expected: 0), against the same world without the movers.
/// </summary>
internal static class MoversBench
{
    private const float Dt = 1f / 60f;
    private const int Movers = 200;
    /// <summary>
    /// Must match the switch in Mover: remainders 0 to 6 are path movers, 7 to 12 have a case each,
    /// and 13 reaches the default. As 200 = 14 × 14 + 4, kinds 0 to 3 get 15 movers and the others
    /// 14.
    /// </summary>
    private const int Kinds = 14;

    public static int Run(string[] args)
    {
        var frames = 20_000;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing --frames without
        // a value is ignored. A value that is not a positive integer leaves the default, and the
        // last good one wins.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0)
            {
                frames = n;
            }
        }

        var baseline = Measure(withMovers: false, frames);
        var movers = Measure(withMovers: true, frames);
        Console.WriteLine($"movers bench: {Movers} movers of {Kinds} kinds, {frames} frames of {Dt * 1000f:0.###} ms in {Batches} batches, after 900 warm-up frames and until the JIT has settled");
        Print("empty world (200 inert objects)", baseline);
        Print("with movers", movers);
        // The difference is in microseconds for all movers, so it is divided by 200 and scaled to
        // nanoseconds: 30 µs against 10 µs gives 20 / 200 * 1000 = 100 ns.
        Console.WriteLine($"  movers' share: {(movers.MeanUs - baseline.MeanUs) / Movers * 1000d:0} ns per mover per frame");
        // Only the moving world's bytes decide the exit code; the baseline's are just printed.
        return movers.Bytes == 0 ? 0 : 1;
    }

    private static void Print(string label, Result r)
    {
        Console.WriteLine($"  {label}: {r.Warmup}");
        Console.WriteLine($"    min / median / max over the batches: mean {r.Mean.Format()} µs/frame, median {r.Median.Format()} µs, p99 {r.P99.Format()} µs; allocated {r.Bytes} B; gen0 collections {r.Gen0}");
    }

    private const int Batches = 5;

    /// <summary>
    /// The three spreads run over the batches, one value per batch, while Bytes and Gen0 are totals
    /// over all of them.
    /// </summary>
    private sealed record Result(Spread Mean, Spread Median, Spread P99, long Bytes, int Gen0, JitWarmup.Report Warmup)
    {
        /// <summary>
        /// The median of the batch means, so a single disturbed batch does not shift the movers'
        /// share.
        /// </summary>
        public double MeanUs => Mean.Median;
    }

    private static Result Measure(bool withMovers, int frames)
    {
        var world = new World();
        for (var i = 0; i < Movers; i++)
        {
            // A grid of 20 columns, x from -10 to 9, with rows 4 apart. i / 20 is an integer
            // division done before the multiplication: i = 45 lands at x = -5, z = 8.
            var at = new Vec3((i % 20) - 10, 0, i / 20 * 4f);
            if (withMovers)
            {
                world.Add(Mover(i, at));
            }
            else
            {
                world.Add(new SceneObject("Obstacle") { Transform = { LocalPosition = at } });
            }
        }

        if (withMovers)
        {
            StartToggles(world);
        }

        // Warm-up: every start has run, MoveAndStop's first repeat of Change (6 s) is behind us.
        for (var i = 0; i < 900; i++)
        {
            world.Step(Dt);
        }

        // Each sample is 600 steps, ten simulated seconds, which is longer than the 6 s toggle
        // period. The world is not reset, so the measured frames carry on from wherever warm-up
        // leaves it.
        var warmup = new JitWarmup().Run(() =>
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < 600; i++)
            {
                world.Step(Dt);
            }

            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        });

        // At least one frame per batch keeps the division and the indexes below valid when fewer
        // than five frames are asked for. A remainder is dropped: 20,003 frames make five batches
        // of 4,000.
        var perBatch = Math.Max(1, frames / Batches);
        var ticks = new long[Batches][];
        var means = new double[Batches];
        for (var b = 0; b < Batches; b++)
        {
            ticks[b] = new long[perBatch];
        }

        var gen0 = GC.CollectionCount(0);
        // Counts this thread's allocations only, whereas the collection count above is for the
        // whole process.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < Batches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < perBatch; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                world.Step(Dt);
                ticks[b][i] = Stopwatch.GetTimestamp() - t0;
            }

            // Taken from the whole batch's elapsed time, so it includes the timestamp calls and
            // the loop; the median and p99 come from the single steps.
            means[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / perBatch;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;

        // Sorted only now: the first sort of a type makes its sorting helper, which would count as the frames' bytes.
        var toUs = 1e6 / Stopwatch.Frequency;
        var (medians, p99s) = (new double[Batches], new double[Batches]);
        for (var b = 0; b < Batches; b++)
        {
            Array.Sort(ticks[b]);
            // With 4,000 sorted ticks the median is element 2,000 and the p99 element 3,960. With
            // one tick both indexes are 0.
            medians[b] = ticks[b][perBatch / 2] * toUs;
            p99s[b] = ticks[b][(int)(perBatch * 0.99)] * toUs;
        }

        return new Result(Spread.Of(means), Spread.Of(medians), Spread.Of(p99s), bytes, gen0, warmup);
    }

    private static SceneObject Mover(int index, Vec3 at)
    {
        var kind = index % Kinds;
        var o = new SceneObject("Obstacle");
        o.Transform.LocalPosition = at;
        switch (kind)
        {
            // All four path settings are filled for each of these kinds, and PathsEnum selects
            // among them. The pairs differ in one flag: Linear for 0 and 1, Cycle for 2 and 3,
            // IsArc for 4 and 5.
            case < 7:
                o.Add<ScrMoveInPathHelper>();
                var s = o.Add<ScrMoveInPathsManagerHelper>();
                s.Speed = kind == 2 || kind == 3 ? 1.5f : 1f;
                s.Loop = true;
                s.PathsEnum = kind switch { 0 or 1 => Paths.TwoPoints, 2 or 3 => Paths.Polygon, 6 => Paths.Spiral, _ => Paths.Circular };
                s.TwoPointClassClone.Points = [at, at + new Vec3(3, 0, 0)];
                s.TwoPointClassClone.Linear = kind == 0;
                s.PolygonClassClone.Points = [at, at + new Vec3(2, 0, 0), at + new Vec3(2, 0, 2), at + new Vec3(0, 0, 2)];
                s.PolygonClassClone.Cycle = kind == 2;
                s.CircularClassClone.CenterPosition = at;
                s.CircularClassClone.Radius = 1.5f;
                s.CircularClassClone.WhichVectorInt = 1;
                s.CircularClassClone.IsArc = kind == 5;
                s.CircularClassClone.ArcLength = 140f;
                s.SpiralClassClone.CenterPosition = at;
                s.SpiralClassClone.Radius = 1f;
                s.SpiralClassClone.WhichVectorInt = 1;
                break;
            case 7:
                o.Add<SmoothSineMovement>().movements =
                [
                    new() { axis = Axis.POSITION_Y, amplitude = 0.2f, frequency = 2f, absolute = true, min = -5f },
                    new() { axis = Axis.ROTATION_Y, amplitude = 1f, frequency = 1f, infinite = true },
                    new() { axis = Axis.SCALE_X, amplitude = 0.1f, frequency = 3f, absolute = true, min = -1f },
                ];
                break;
            case 8:
                var m = o.Add<MoveAndStop>();
                m.movedirection = new Vec3(0.002f, 0, 0);
                m.dd = MoveAndStop.d.right;
                break;
            case 9:
                var z = o.Add<MoveInZigzag>();
                (z.movedirex, z.movespeed, z.direction, z.magnitude, z.frequency) = (Vec3.UnitZ, 0.5f, Vec3.UnitX, 1f, 2f);
                break;
            case 10:
                var w = o.Add<Newsc>();
                (w.dir, w.frequency, w.magnitude, w.ang, w.frequency1, w.magnitude1) = (Vec3.UnitY, 1f, 1f, Vec3.UnitZ, 2f, 20f);
                break;
            case 11:
                o.Add<RotateObject>().speed = 90f;
                break;
            case 12:
                // Indexes of this kind are 12, 26, 40 and so on up to 194, so the remainder by 33
                // gives 14 different easings (12, 26, 7, ...).
                var mv = o.Add<move>();
                (mv.distance, mv.time, mv.looptype, mv.easetype) = (new Vec3(2, 1, 3), 1.5f, LoopType.pingPong, (EaseType)(index % 33));
                break;
            // Reached by kind 13 only, as the remainder never exceeds 13.
            default:
                var sc = o.Add<Scale>();
                (sc.scaletovalue, sc.time, sc.looptype, sc.ease) = (new Vec3(2, 1, 2), 0.8f, LoopType.loop, EaseType.easeOutBounce);
                break;
        }

        return o;
    }

    // MoveAndStop's toggle every 6 s, as a level's button would start it.
    private static void StartToggles(World world)
    {
        // Must follow the loop that adds the movers, since only those already in the world can be
        // found.
        foreach (var m in world.FindAll<MoveAndStop>())
        {
            m.Change();
        }
    }
}
