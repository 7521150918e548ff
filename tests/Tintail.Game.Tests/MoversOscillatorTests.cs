/*
 * Pins down the movers that change a transform a little each frame: MoveAndStop, MoveInZigzag,
 * Newsc and RotateObject. Each test puts obstacles in a new world, steps it with fixed frame times
 * and compares the pose with a closed formula of elapsed time or frame count. The step sizes are
 * part of the expected numbers, above all for MoveAndStop, whose speed grows with its running time
 * tim.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversOscillatorTests
{
    [Fact]
    public void MoveAndStop_accelerates_overshoots_17_and_turns_back_with_the_larger_step()
    {
        var world = Play.NewWorld();
        var (obj, c) = With<MoveAndStop>(world, m =>
        {
            m.movedirection = new Vec3(0.01f, 0, 0);
            m.dd = MoveAndStop.d.right;
        });
        const float Dt = 1f / 60f;
        var frames = 0;
        var previous = 0f;
        while (c.dd == MoveAndStop.d.right && frames < 1000)
        {
            // Holds the position before the step, so when the loop ends it is the last one short
            // of the turn.
            previous = obj.Transform.Position.X;
            world.Step(Dt);
            frames++;
        }

        // x after n frames is 0.01/60 · n(n + 1)/2, which first reaches 17 at n = 452.
        Assert.InRange(frames, 451, 453);
        var turnX = obj.Transform.Position.X;
        Assert.True(previous < 17f && turnX >= 17f, $"{previous} → {turnX}");
        var lastStep = turnX - previous;
        world.Step(Dt);
        var back = turnX - obj.Transform.Position.X;
        // The time tim is not reset at the turn, so the step keeps growing: about 0.0753 in frame
        // 452 and 0.0755 in the first frame back.
        Assert.True(back > lastStep, $"the way back starts with {back}, after a step of {lastStep}");
        Assert.Equal(c.tim * 0.01f, back, 1e-4f);
    }

    [Fact]
    public void MoveAndStop_stopped_stays_and_a_negative_left_direction_runs_away_to_plus_x()
    {
        var world = Play.NewWorld();
        var (still, stopped) = With<MoveAndStop>(world, m =>
        {
            m.movedirection = new Vec3(1, 0, 0);
            m.stop = true;
        }, at: new Vec3(2, 0, 0));
        // Going left subtracts the direction, so x = -1 moves the obstacle towards plus x. The
        // turn at 17 applies to the rightward state only, so it passes 17 and its state stays
        // left.
        var (away, runner) = With<MoveAndStop>(world, m => m.movedirection = new Vec3(-1, 0, 0)); // dd starts left
        var (sideways, _) = With<MoveAndStop>(world, m =>
        {
            m.movedirection = new Vec3(0, 0, 0.5f);
            m.dd = MoveAndStop.d.right;
        });
        world.StepFrames(300, 1f / 60f);
        Assert.Equal(new Vec3(2, 0, 0), still.Transform.Position);
        Assert.Equal(0f, stopped.tim);
        Assert.True(away.Transform.Position.X > 17f);
        Assert.Equal(MoveAndStop.d.left, runner.dd);
        Assert.True(sideways.Transform.Position.Z > 100f); // no x: it never turns
    }

    [Fact]
    public void Change_toggles_at_once_then_every_6_seconds_and_later_calls_add_no_repeats()
    {
        var world = Play.NewWorld();
        var (_, c) = With<MoveAndStop>(world, m => m.movedirection = new Vec3(0.01f, 0, 0));
        // Half-second steps are exact in binary, so the clock lands precisely on 6.5, 12.5 and
        // 18.5 and no repeat slips by a frame.
        world.Step(0.5f);
        c.Change(); // t = 0.5
        Assert.True(c.stop);
        world.StepFrames(11, 0.5f); // t = 6.0
        Assert.True(c.stop);
        world.Step(0.5f); // t = 6.5: the first repeat
        Assert.False(c.stop);
        world.Step(0.5f);
        c.Change(); // t = 7: toggles only
        Assert.True(c.stop);
        Assert.Equal(1, world.Scheduler.PendingCount);
        // A second repeat begun at t = 7 would toggle again at 13 and leave stop false at 18.5, so
        // the last two checks both rule it out.
        world.StepFrames(11, 0.5f); // t = 12.5: the second repeat, on the first one's beat
        Assert.False(c.stop);
        world.StepFrames(12, 0.5f); // t = 18.5
        Assert.True(c.stop);
        Assert.Equal(1, world.Scheduler.PendingCount);
    }

    [Fact]
    public void MoveInZigzag_travels_at_its_speed_while_swinging_with_game_time()
    {
        var world = Play.NewWorld();
        var (obj, z) = With<MoveInZigzag>(world, m =>
        {
            m.movedirex = new Vec3(0, 0, 1);
            m.movespeed = 2f;
            m.direction = new Vec3(1, 0, 0);
            m.magnitude = 0.5f;
            m.frequency = MathF.PI;
        }, at: new Vec3(3, 1, 0));
        const float Dt = 0.05f;
        for (var i = 1; i <= 60; i++)
        {
            world.Step(Dt);
            var t = i * Dt;
            // The swing is added to a moving base, not accumulated. In frame 10, t = 0.5: the base
            // has moved 1 along z and the sine is at its peak, giving (3.5, 1, 1).
            Near(new Vec3(3 + (0.5f * MathF.Sin(MathF.PI * t)), 1, 2 * t), obj.Transform.Position);
        }

        Near(new Vec3(3, 1, 6), z.startpos); // the base point is carried along
    }

    [Fact]
    public void Newsc_swings_position_and_angles_around_the_start_and_stays_with_sizes_0()
    {
        var world = Play.NewWorld();
        var start = new Vec3(1, 2, 3);
        // Built by hand because it needs a start rotation as well as a position. Both are set
        // before the object joins the world, as the swing is measured from that start pose.
        var swinging = new SceneObject("Obstacle");
        swinging.Transform.LocalPosition = start;
        swinging.Transform.LocalRotation = Rotations.Euler(0, 40, 0);
        var n = swinging.Add<Newsc>();
        (n.dir, n.frequency, n.magnitude) = (new Vec3(0, 1, 0), 2f, 0.5f);
        (n.ang, n.frequency1, n.magnitude1) = (new Vec3(0, 0, 10), 1f, 3f);
        world.Add(swinging);
        // Both magnitudes keep their default of 0, so directions and frequencies alone must not
        // move it.
        var (still, _) = With<Newsc>(world, m => (m.dir, m.ang, m.frequency, m.frequency1) = (Vec3.One, Vec3.One, 1f, 1f), at: start);

        world.StepFrames(10, 0.1f); // t = 1
        Near(start + new Vec3(0, 0.5f * MathF.Sin(2f), 0), swinging.Transform.LocalPosition);
        // The angle about z is 10 × 3 × sin(1), about 25.2 degrees; the 40 degrees about y are
        // kept from the start pose.
        Near(new Vec3(0, 40, 30 * MathF.Sin(1f)), swinging.Transform.LocalEulerAngles, 1e-2f);
        Near(new Vec3(0, 40, 0), n.startrot, 1e-3f);
        Assert.Equal(start, still.Transform.LocalPosition);
        Near(Vec3.Zero, still.Transform.LocalEulerAngles);
    }

    [Fact]
    public void RotateObject_turns_a_quarter_a_second_about_world_up_whatever_its_tilt()
    {
        var world = Play.NewWorld();
        var tilt = Rotations.Euler(30, 0, 20);
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalRotation = tilt;
        obj.Add<RotateObject>().speed = 90f;
        world.Add(obj);
        world.StepFrames(60, 1f / 60f);
        // The turn stands to the left of the tilt, so it is applied after it and about the world's
        // axis; the other order would turn about the tilted axis.
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f) * tilt;
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quat.Dot(expected, obj.Transform.Rotation)) > 0.99999f, $"{obj.Transform.EulerAngles}");
    }
}
