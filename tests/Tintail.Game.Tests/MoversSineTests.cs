/*
 * Pins down SmoothSineMovement: its rate formula, absolute and relative modes, axis channels, list
 * order, the restore through dirty and the skipped zero period. Sine builds one movement and
 * Obstacle puts a list of them on a live object; a test then steps the world and reads the
 * transform. Several cases use a period of 2π, where the factor 2πa/f shrinks to a, and a phase of
 * π/2, where the sine starts at its peak, so the first frame yields the amplitude itself. The
 * movement's clock reads 0 in that frame, whatever frame time is stepped.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversSineTests
{
    /// <summary>
    /// The defaults give an absolute movement without phase. Its min of -100 lies far below the
    /// offsets used here, so nothing is cut off unless a test passes a min of its own.
    /// </summary>
    private static SineMovement Sine(Axis axis, float amplitude, float frequency, bool absolute = true, float x = 0f, float min = -100f, bool infinite = false) =>
        new() { axis = axis, amplitude = amplitude, frequency = frequency, absolute = absolute, x = x, min = min, infinite = infinite };

    private static (SceneObject, SmoothSineMovement) Obstacle(World world, Vec3 at, params SineMovement[] movements) =>
        With<SmoothSineMovement>(world, c => c.movements = [.. movements], at);

    /// <summary>
    /// The rows fit 2πa/f · sin(2π(t + x)/f). For the last one, t = 1 is half of the period 2, so
    /// the sine of π gives 0 whatever the amplitude.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 1f, 0f, 6.2831855f)] // 2π · sin(π/2): the size is 2π a / f
    [InlineData(0.5f, 2f, 2f, 0f, 6.2831855f)] // π · 2 · sin(π/2)
    [InlineData(1.5707964f, 1f, 6.2831855f, 0f, 1f)] // f = 2π: a plain sine of size a
    [InlineData(0f, 1f, 4f, 1f, 1.5707964f)] // the phase offset x is added to t
    [InlineData(1f, 3f, 2f, 0f, 0f)]
    public void SinSpeed_is_the_rate_of_an_oscillation_of_size_a_and_period_f(float t, float a, float f, float x, float expected)
    {
        var (_, c) = Obstacle(Play.NewWorld(), Vec3.Zero);
        Assert.Equal(expected, c.sinSpeed(t, a, f, x), 1e-5f);
    }

    [Fact]
    public void An_absolute_sine_rides_on_the_start_value_and_min_0_cuts_off_its_lower_half()
    {
        var world = Play.NewWorld();
        var (full, _) = Obstacle(world, new Vec3(0, 3, 0), Sine(Axis.POSITION_Y, 1f, MathX.TwoPi, min: -10f));
        // The two obstacles differ only in min: -10 lies below the lowest offset of -1 and cuts
        // nothing, while 0 holds the offset at 0 through the lower half.
        var (cut, _) = Obstacle(world, new Vec3(0, 3, 0), Sine(Axis.POSITION_Y, 1f, MathX.TwoPi, min: 0f));
        var resting = 0;
        const float Dt = 0.05f;
        for (var i = 0; i < 126; i++) // two periods of 2π s
        {
            world.Step(Dt);
            var clock = i * Dt; // the movement's clock starts at 0 in the first frame tick
            Assert.Equal(3f + MathF.Sin(clock), full.Transform.Position.Y, 1e-4f);
            Assert.Equal(3f + MathF.Max(0f, MathF.Sin(clock)), cut.Transform.Position.Y, 1e-4f);
            // Exact equality works because a cut offset is 0 and leaves the start value as it is.
            // Frame 0 rests, and so do frames 63 to 125, whose clocks of 3.15 to 6.25 lie between
            // π and 2π: 64 frames out of 126.
            resting += cut.Transform.Position.Y == 3f ? 1 : 0;
        }

        Assert.InRange(resting, 58, 68); // about half the frames at rest
    }

    [Fact]
    public void A_relative_infinite_rotation_spins_one_way_by_a_pulsing_step_each_frame()
    {
        var world = Play.NewWorld();
        var (obj, _) = Obstacle(world, Vec3.Zero, Sine(Axis.ROTATION_Y, 1f, 1f, absolute: false, infinite: true, min: 0f));
        const float Dt = 0.01f;
        var yaw = obj.Transform.EulerAngles.Y;
        for (var i = 0; i < 100; i++)
        {
            world.Step(Dt);
            var now = obj.Transform.EulerAngles.Y;
            var turned = MathX.Repeat360(now - yaw);
            // With a = f = 1 the step peaks at 2π, about 6.28 degrees, a quarter of the way
            // through the period. The absolute value stands for the infinite mode, in which the
            // negative half of the sine turns the object forwards too. i * Dt is the clock before
            // this frame's time is added.
            var expected = MathF.Abs(MathX.TwoPi * MathF.Sin(MathX.TwoPi * i * Dt));
            // Where the expected step is near 0, rounding can make the difference slightly
            // negative, and Repeat360 then returns almost 360. Real steps stay below 7 degrees, so
            // a value of 359 or more can only be such a case and is mapped back to just below 0.
            Assert.Equal(expected, turned < 359f ? turned : turned - 360f, 2e-3f);
            yaw = now;
        }
    }

    [Fact]
    public void Relative_steps_have_no_frame_time_factor()
    {
        float DistanceInOneSecond(int fps)
        {
            var world = Play.NewWorld();
            var (obj, _) = Obstacle(world, Vec3.Zero, Sine(Axis.POSITION_X, 0.01f, 1f, absolute: false, infinite: true));
            world.StepFrames(fps, 1f / fps);
            return obj.Transform.Position.X;
        }

        // The mean step is 2π · 0.01 · 2/π = 0.04 per frame, so 60 frames cover about 2.4 and 120
        // frames about 4.8 in the same second. A frame time factor would bring the ratio to 1. The
        // infinite mode matters here, as the two halves of the period would otherwise cancel out.
        Assert.Equal(2f, DistanceInOneSecond(120) / DistanceInOneSecond(60), 0.05f);
    }

    // First frame of a movement with f = 2π and x = π/2: s = a = 0.5. The obstacle stands at (1, 2, 3),
    // turned 90° about y (its own x is world -z, its own z world +x), with scale (1, 2, 3).
    public static TheoryData<Axis, bool, Vec3, float, Vec3> Channels => new()
    {
        { Axis.POSITION_X, true, new(1.5f, 2, 3), 90f, new(1, 2, 3) },
        { Axis.POSITION_X, false, new(1, 2, 2.5f), 90f, new(1, 2, 3) },
        { Axis.POSITION_Z, false, new(1.5f, 2, 3), 90f, new(1, 2, 3) },
        { Axis.POSITION_Y, true, new(1, 2.5f, 3), 90f, new(1, 2, 3) },
        { Axis.ROTATION_Y, true, new(1, 2, 3), 90.5f, new(1, 2, 3) },
        { Axis.ROTATION_Y, false, new(1, 2, 3), 90.5f, new(1, 2, 3) },
        { Axis.SCALE_Y, true, new(1, 2, 3), 90f, new(1, 2.5f, 3) },
        { Axis.SCALE_Z, false, new(1, 2, 3), 90f, new(1, 2, 3.5f) },
        { Axis.NONE, true, new(1, 2, 3), 90f, new(1, 2, 3) },
        { (Axis)12, false, new(1, 2, 3), 90f, new(1, 2, 3) },
    };

    /// <summary>
    /// An absolute x offset goes along world x, from 1 to 1.5, while a relative one follows the
    /// object's own turned x and takes z from 3 to 2.5. NONE and the undefined value 12 must leave
    /// position, yaw and scale as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Each_channel_moves_as_its_axis_and_mode_say(Axis axis, bool absolute, Vec3 position, float yaw, Vec3 scale)
    {
        var world = Play.NewWorld();
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalPosition = new Vec3(1, 2, 3);
        obj.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        obj.Transform.LocalScale = new Vec3(1, 2, 3);
        obj.Add<SmoothSineMovement>().movements = [Sine(axis, 0.5f, MathX.TwoPi, absolute, x: MathF.PI / 2f)];
        world.Add(obj);
        world.Step(0.1f);
        Near(position, obj.Transform.Position);
        Assert.Equal(yaw, obj.Transform.EulerAngles.Y, 1e-3f);
        Near(scale, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_relative_turn_is_about_the_objects_own_axis()
    {
        var world = Play.NewWorld();
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        obj.Add<SmoothSineMovement>().movements = [Sine(Axis.ROTATION_X, 10f, MathX.TwoPi, absolute: false, x: MathF.PI / 2f)];
        world.Add(obj);
        // A turn about world x would leave the forward direction, world +x, unchanged. The drop of
        // sin 10° ≈ 0.174 is what tells the two axes apart.
        world.Step(0.1f);
        // Pitching 10° about its own x (world -z after the yaw) tips its forward (world +x) downwards.
        Near(new Vec3(MathF.Cos(10f * MathX.Deg2Rad), -MathF.Sin(10f * MathX.Deg2Rad), 0), obj.Transform.Forward);
    }

    [Fact]
    public void Movements_apply_in_list_order_and_an_absolute_one_drops_what_came_before()
    {
        var world = Play.NewWorld();
        var phase = MathF.PI / 2f;
        var (twoAbsolute, _) = Obstacle(world, Vec3.Zero,
            Sine(Axis.POSITION_X, 1f, MathX.TwoPi, x: phase), Sine(Axis.POSITION_X, 2f, MathX.TwoPi, x: phase));
        var (thenRelative, _) = Obstacle(world, Vec3.Zero,
            Sine(Axis.POSITION_X, 1f, MathX.TwoPi, x: phase), Sine(Axis.POSITION_X, 0.5f, MathX.TwoPi, absolute: false, x: phase));
        world.Step(0.1f);
        // The second absolute movement counts from the start value 0 again, so x is 2 and not 1 +
        // 2 = 3. The relative one adds to what the list has done so far in the frame: 1 + 0.5.
        Assert.Equal(2f, twoAbsolute.Transform.Position.X, 1e-5f);
        Assert.Equal(1.5f, thenRelative.Transform.Position.X, 1e-5f);
        world.Step(0.1f);
        // The clock now reads 0.1, and the phase of π/2 turns the sine into cos 0.1 ≈ 0.995. The
        // expected sum is about 1.49; carrying over the first frame's 0.5 would make it 1.99.
        var c = MathF.Cos(0.1f);
        Assert.Equal(2f * c, twoAbsolute.Transform.Position.X, 1e-5f);
        Assert.Equal(c + (0.5f * c), thenRelative.Transform.Position.X, 1e-5f); // last frame's relative step is gone
    }

    [Fact]
    public void Dirty_puts_the_object_back_to_its_start_and_restarts_the_clock()
    {
        var world = Play.NewWorld();
        var start = new Vec3(1, 2, 3);
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalPosition = start;
        obj.Transform.LocalRotation = Rotations.Euler(0, 30, 0);
        var sine = obj.Add<SmoothSineMovement>(); // an empty list: only the restore acts
        world.Add(obj);
        world.Step(0.1f);
        // By the end of the first frame these fields hold the start pose, with the angles in
        // degrees. It is the pose that dirty brings back later.
        Assert.Equal((1f, 2f, 3f), (sine.posX, sine.posY, sine.posZ));
        Near(new Vec3(0, 30, 0), new Vec3(sine.rotX, sine.rotY, sine.rotZ));
        Assert.Equal(0.1f, sine.bias);

        obj.Transform.Position = new Vec3(9, 9, 9);
        obj.Transform.Rotation = Quat.Identity;
        obj.Transform.LocalScale = new Vec3(4, 4, 4);
        world.Step(0.1f);
        Assert.Equal(new Vec3(9, 9, 9), obj.Transform.Position); // left alone once restored

        // Setting the flag asks for a single restore: the next frame puts position, rotation and
        // scale back, sets bias to the current clock and clears the flag.
        sine.dirty = true;
        world.Step(0.1f);
        Near(start, obj.Transform.Position);
        Assert.Equal(30f, obj.Transform.EulerAngles.Y, 1e-3f);
        Assert.Equal(Vec3.One, obj.Transform.LocalScale);
        Assert.Equal(world.Clock.T, sine.bias);
        Assert.False(sine.dirty);
    }

    [Fact]
    public void A_movement_with_period_0_is_skipped_with_a_warning()
    {
        var world = Play.NewWorld();
        // No frequency is given, so the period is 0. The rate divides by it, which leaves no
        // usable offset, and the position must stay exactly at its start instead of becoming NaN.
        var (obj, _) = Obstacle(world, new Vec3(1, 1, 1), new SineMovement { axis = Axis.POSITION_Y, amplitude = 1f });
        world.StepFrames(5, 0.1f);
        Assert.Equal(new Vec3(1, 1, 1), obj.Transform.Position);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("frequency 0", StringComparison.Ordinal));
    }
}
