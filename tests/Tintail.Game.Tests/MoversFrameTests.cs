/*
 * Guards the frame loop against garbage: one world holds an obstacle for each value of Paths plus
 * the oscillating, rotating and tweened movers, warms up, and must then run 1200 frames without a
 * single managed allocation. A new kind of mover is only covered once it is added here, before the
 * warm-up.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversFrameTests
{
    [Fact]
    public void Steady_frames_with_every_kind_of_mover_allocate_nothing()
    {
        var world = Play.NewWorld();
        // One set-up serves the whole enum: the settings of every path shape are filled in, and
        // PathsEnum picks which one drives the obstacle.
        foreach (var kind in Enum.GetValues<Paths>())
        {
            PathObstacle(world, s =>
            {
                s.PathsEnum = kind;
                s.Speed = 1f;
                s.Loop = true;
                s.TwoPointClassClone.Points = [Vec3.Zero, new Vec3(2, 0, 0)];
                s.PolygonClassClone.Points = [Vec3.Zero, new Vec3(1, 0, 0), new Vec3(1, 0, 1)];
                s.PolygonClassClone.Cycle = kind == Paths.Polygon;
                s.CircularClassClone.Radius = 2f;
                s.CircularClassClone.IsArc = true;
                s.CircularClassClone.ArcLength = 120f;
                s.SpiralClassClone.Radius = 1f;
                s.SpiralClassClone.WhichVectorInt = 1;
            });
        }

        With<SmoothSineMovement>(world, c => c.movements =
        [
            new() { axis = Axis.POSITION_Y, amplitude = 0.2f, frequency = 2f, absolute = true, min = -5f },
            new() { axis = Axis.ROTATION_Y, amplitude = 1f, frequency = 1f, infinite = true },
            new() { axis = Axis.SCALE_X, amplitude = 0.1f, frequency = 3f, absolute = true, min = -1f },
        ]);
        for (var i = 0; i < 2; i++) // two toggles due in the same frame: the scheduler sorts them
        {
            var (_, stepper) = With<MoveAndStop>(world, m => m.movedirection = new Vec3(0.001f, 0, 0));
            stepper.Change();
        }

        With<MoveInZigzag>(world, m => (m.movedirex, m.movespeed, m.direction, m.magnitude, m.frequency) = (Vec3.UnitZ, 1f, Vec3.UnitX, 0.5f, 2f));
        With<Newsc>(world, m => (m.dir, m.frequency, m.magnitude, m.ang, m.frequency1, m.magnitude1) = (Vec3.UnitY, 1f, 1f, Vec3.UnitZ, 2f, 5f));
        With<RotateObject>(world, r => r.speed = 45f);
        With<move>(world, m => (m.distance, m.time, m.looptype, m.easetype) = (new Vec3(1, 2, 3), 1.5f, LoopType.pingPong, EaseType.easeInOutElastic));
        With<Scale>(world, s => (s.scaletovalue, s.time, s.looptype, s.ease) = (new Vec3(2, 1, 2), 0.7f, LoopType.loop, EaseType.spring));

        // These 420 frames are 7 s. The measured 1200 frames run from 7 s to 27 s and so include
        // the repeats of Change at 12, 18 and 24 s.
        world.StepFrames(420, 1f / 60f); // past every start, the first repeat of Change (at 6 s) and the JIT's warm-up
        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it, but the world must be stepped on this same thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.StepFrames(1200, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the looping tweens were still running, since finished ones would make the
        // zero above say little.
        Assert.Equal(4, world.Tweens.Count);
    }
}
