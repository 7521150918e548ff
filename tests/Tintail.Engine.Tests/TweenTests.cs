/*
 * Checks the ease curves by themselves and then the tweens that use them. Tween.MoveBy and
 * Tween.ScaleTo take their settings as name and value pairs from TweenArgs.Hash and put a tween
 * into the world of the object. World.Step moves it on, and a finished or stopped tween leaves
 * world.Tweens, which is why many tests end by counting that list. Most steps are quarters or
 * eighths of a second, so the expected positions can be worked out by hand.
 */
namespace Tintail.Engine.Tests;

public sealed class TweenTests
{
    // Values worked out by hand from each curve's formula (s = 1.70158 for back, period 0.3 / 0.45 for elastic,
    // 1 - e^-6t cos(4.5πt) for spring, (1 - t) sin(5πt) for punch).
    [Theory]
    [InlineData(EaseType.easeInQuad, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.75f)]
    [InlineData(EaseType.easeInOutQuad, 0.5f)]
    [InlineData(EaseType.easeInCubic, 0.125f)]
    [InlineData(EaseType.easeOutCubic, 0.875f)]
    [InlineData(EaseType.easeInOutCubic, 0.5f)]
    [InlineData(EaseType.easeInQuart, 0.0625f)]
    [InlineData(EaseType.easeOutQuart, 0.9375f)]
    [InlineData(EaseType.easeInOutQuart, 0.5f)]
    [InlineData(EaseType.easeInQuint, 0.03125f)]
    [InlineData(EaseType.easeOutQuint, 0.96875f)]
    [InlineData(EaseType.easeInOutQuint, 0.5f)]
    [InlineData(EaseType.easeInSine, 0.29289322f)] // 1 - cos(π/4)
    [InlineData(EaseType.easeOutSine, 0.70710678f)] // sin(π/4)
    [InlineData(EaseType.easeInOutSine, 0.5f)]
    [InlineData(EaseType.easeInExpo, 0.03125f)] // 2^-5
    [InlineData(EaseType.easeOutExpo, 0.96875f)]
    [InlineData(EaseType.easeInOutExpo, 0.5f)]
    [InlineData(EaseType.easeInCirc, 0.13397460f)] // 1 - √0.75
    [InlineData(EaseType.easeOutCirc, 0.86602540f)]
    [InlineData(EaseType.easeInOutCirc, 0.5f)]
    [InlineData(EaseType.linear, 0.5f)]
    [InlineData(EaseType.spring, 0.96479521f)] // 1 - e^-3 · √2/2
    [InlineData(EaseType.easeInBounce, 0.234375f)]
    [InlineData(EaseType.easeOutBounce, 0.765625f)] // 7.5625 (0.5 - 1.5/2.75)² + 0.75
    [InlineData(EaseType.easeInOutBounce, 0.5f)]
    [InlineData(EaseType.easeInBack, -0.0876975f)] // 0.25 (2.70158 · 0.5 - 1.70158)
    [InlineData(EaseType.easeOutBack, 1.0876975f)]
    [InlineData(EaseType.easeInOutBack, 0.5f)]
    [InlineData(EaseType.easeInElastic, -0.015625f)] // -2^-5 sin(π/6)
    [InlineData(EaseType.easeOutElastic, 1.015625f)]
    [InlineData(EaseType.easeInOutElastic, 0.5f)]
    [InlineData(EaseType.punch, 0.5f)] // 0.5 sin(2.5π)
    public void Each_ease_starts_at_0_passes_its_midpoint_value_and_ends_at_1(EaseType ease, float atHalf)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f), 1e-6f);
        // A wider tolerance than at the ends, as the expected values are rounded decimals.
        Assert.Equal(atHalf, Ease.Evaluate(ease, 0.5f), 1e-5f);
        // A punch swings out and returns, so it ends on 0 where the other curves end on 1.
        Assert.Equal(ease == EaseType.punch ? 0f : 1f, Ease.Evaluate(ease, 1f), 1e-6f);
    }

    [Fact]
    public void Every_numbered_ease_is_in_the_table_and_spring_overshoots_before_settling()
    {
        // The numbers matter because an ease can also be given as one, as the argument test does
        // with 21 for linear. Adding or reordering members must not shift them.
        Assert.Equal(33, Enum.GetValues<EaseType>().Length);
        Assert.Equal(32, (int)EaseType.punch);
        Assert.Equal(21, (int)EaseType.linear);
        Assert.Equal(1.26360f, Ease.Evaluate(EaseType.spring, 2f / 9f), 1e-4f); // 1 + e^-4/3 at the first trough of the cosine
        // (1 - 0.1) · sin(0.5π) = 0.9.
        Assert.True(Ease.Evaluate(EaseType.punch, 0.1f) > 0.85f, "a punch kicks out near the full amount first");
    }

    // x = 4 over 1 s, linear, sampled every quarter second for three periods (created before the first frame,
    // so the first frame is a quarter second in).
    [Theory]
    [InlineData(LoopType.none, new[] { 1f, 2, 3, 4, 4, 4, 4, 4, 4, 4, 4, 4 })]
    [InlineData(LoopType.loop, new[] { 1f, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0 })]
    [InlineData(LoopType.pingPong, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4 })]
    public void Loop_types_over_three_periods(LoopType loop, float[] xs)
    {
        var world = Play.NewWorld();
        var obj = world.Create("Obstacle");
        Tween.MoveBy(obj, TweenArgs.Hash("x", 4, "time", 1, "easetype", EaseType.linear, "looptype", loop));
        // Step i ends at t = (i + 1) / 4 s. At t = 1 a loop already shows its start, 0, whereas
        // the other two show the full 4.
        for (var i = 0; i < xs.Length; i++)
        {
            world.Step(0.25f);
            Near(new Vec3(xs[i], 0, 0), obj.Transform.Position);
        }

        // A tween that plays once removes itself at its end, while a looping one stays in the
        // list.
        Assert.Equal(loop == LoopType.none ? 0 : 1, world.Tweens.Count);
    }

    [Fact]
    public void Move_by_tweens_on_one_object_add_up_along_its_own_axes()
    {
        var world = Play.NewWorld();
        var obj = world.Create("Obstacle");
        obj.Transform.Rotation = Rotations.Euler(0, 90, 0); // own x is world -z
        // All three tweens move the same object at the same time. Each must add its own share to
        // the position; one that wrote start plus amount would wipe out the others.
        Tween.MoveBy(obj, TweenArgs.Hash("x", 3, "time", 2, "easetype", EaseType.linear));
        Tween.MoveBy(obj, TweenArgs.Hash("x", 3, "y", 2, "time", 2, "easetype", EaseType.linear));
        Tween.MoveBy(obj, TweenArgs.Hash("z", 1, "time", 2, "easetype", EaseType.linear, "space", Space.World));
        for (var i = 0; i < 4; i++)
        {
            world.Step(0.25f);
        }

        // One second of two, so half of everything: 1.5 + 1.5 along own x, which is world -z, y at
        // 1 and 0.5 along world z.
        Near(new Vec3(0, 1, -3 + 0.5f), obj.Transform.Position);
        // Two more seconds, which runs past the end at 2 s: the full amounts must be reached and
        // not passed.
        for (var i = 0; i < 8; i++)
        {
            world.Step(0.25f);
        }

        Near(new Vec3(0, 2, -6 + 1), obj.Transform.Position);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_punch_move_ends_where_it_started_and_an_eased_move_ends_on_its_amount()
    {
        var world = Play.NewWorld();
        var punched = world.Create("Punched");
        var eased = world.Create("Eased");
        Tween.MoveBy(punched, TweenArgs.Hash("x", 3, "time", 1, "easetype", EaseType.punch));
        Tween.MoveBy(eased, TweenArgs.Hash("z", 2, "time", 1, "easetype", EaseType.easeOutBounce));
        var farthest = 0f;
        // 70 frames are about 1.17 s, enough for both tweens of one second to finish.
        for (var i = 0; i < 70; i++)
        {
            world.Step(1f / 60f);
            farthest = MathF.Max(farthest, punched.Transform.Position.X);
        }

        // At t = 0.1 the curve is at 0.9, so the punch gets to about 2.7 of its 3.
        Assert.True(farthest > 2.5f, $"the punch only reached {farthest}");
        // The curve ends on 0, so nothing of the punch may stay behind in the position.
        Near(Vec3.Zero, punched.Transform.Position);
        Near(new Vec3(0, 0, 2), eased.Transform.Position);
    }

    [Fact]
    public void Scale_to_tweens_only_the_given_axes_from_their_value_at_the_start()
    {
        var world = Play.NewWorld();
        var obj = world.Create("Obstacle");
        obj.Transform.LocalScale = new Vec3(1, 3, 1);
        Tween.ScaleTo(obj, TweenArgs.Hash("x", 2, "z", 4, "time", 1, "easetype", EaseType.linear));
        world.Step(0.5f);
        // Halfway, x has gone from 1 to 1.5 and z from 1 to 2.5; y was not given and keeps its 3.
        Near(new Vec3(1.5f, 3, 2.5f), obj.Transform.LocalScale);
        obj.Transform.LocalScale = new Vec3(1.5f, 7, 2.5f); // y is not the tween's; it keeps what others give it
        world.Step(0.5f);
        Near(new Vec3(2, 7, 4), obj.Transform.LocalScale);
    }

    /// <summary>
    /// Starts its tween from inside a frame, unlike the other tests, which start theirs between
    /// steps.
    /// </summary>
    private sealed class GrowOnStart : Component
    {
        /// <summary>
        /// Must be set before the first step, because OnStart uses it without a check.
        /// </summary>
        public SceneObject? Item;

        /// <summary>
        /// Leaves z out, so the item's z stays at 0.2 to the end.
        /// </summary>
        protected internal override void OnStart() =>
            Tween.ScaleTo(Item!, TweenArgs.Hash("x", 1, "y", 1, "time", 0.5, "easetype", EaseType.linear));
    }

    [Fact]
    public void A_tween_started_in_a_frame_shows_its_start_then_ends_its_time_later_and_whole_numbers_count()
    {
        var world = Play.NewWorld();
        var item = world.Create("Item");
        item.Transform.LocalScale = new Vec3(0.2f, 0.2f, 0.2f);
        var menu = new SceneObject("Menu");
        menu.Add<GrowOnStart>().Item = item;
        world.Add(menu);

        world.Step(0.125f); // started here, at t = 0.125
        // The tween's time runs from the frame it was started in, so that frame shows no progress.
        // A tween made before the first step already moves in it.
        Near(new Vec3(0.2f, 0.2f, 0.2f), item.Transform.LocalScale);
        for (var i = 0; i < 3; i++)
        {
            world.Step(0.125f);
        }

        // 0.375 / 0.5 = 0.75 of the way, and 0.2 + 0.75 · 0.8 = 0.8.
        Near(new Vec3(0.8f, 0.8f, 0.2f), item.Transform.LocalScale); // 0.375 of 0.5 s
        world.Step(0.125f); // t = 0.625: 0.5 s after the start
        Near(new Vec3(1, 1, 0.2f), item.Transform.LocalScale);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Zero_time_completes_in_the_first_step_and_a_delay_holds_the_start()
    {
        var world = Play.NewWorld();
        var a = world.Create("A");
        var b = world.Create("B");
        // A period of zero cannot repeat, so the pingPong is dropped: the tween goes straight to
        // its end value, leaves the list and a line is logged.
        Tween.ScaleTo(a, TweenArgs.Hash("x", 2, "time", 0, "looptype", LoopType.pingPong));
        Tween.MoveBy(b, TweenArgs.Hash("x", 1, "time", 0.5f, "delay", 0.5f, "easetype", EaseType.linear));
        world.Step(0.25f);
        Assert.Equal(2f, a.Transform.LocalScale.X);
        // At 0.25 s the delay of 0.5 s is still running.
        Assert.Equal(0f, b.Transform.Position.X);
        world.Step(0.5f);
        // At 0.75 s the move has run for 0.25 s of its 0.5 s, which is half.
        Near(new Vec3(0.5f, 0, 0), b.Transform.Position);
        // The delayed move is the one left; the tween with time 0 has gone although it asked to
        // loop.
        Assert.Equal(1, world.Tweens.Count);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("time 0 plays once", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_objects_tweens_end_and_a_switched_off_objects_wait()
    {
        var world = Play.NewWorld();
        var gone = world.Create("Gone");
        var off = world.Create("Off");
        Tween.MoveBy(gone, TweenArgs.Hash("x", 1, "looptype", LoopType.loop, "easetype", EaseType.linear));
        Tween.MoveBy(off, TweenArgs.Hash("x", 1, "time", 1, "easetype", EaseType.linear));
        world.Step(0.25f);
        world.Destroy(gone);
        off.SetActive(false);
        world.Step(0.25f);
        world.Step(0.25f);
        // The tween of the destroyed object has gone, while the one of the switched-off object
        // waits and still counts.
        Assert.Equal(1, world.Tweens.Count);
        // Still where the first step left it: two steps passed while it was off.
        Near(new Vec3(0.25f, 0, 0), off.Transform.Position);
        off.SetActive(true);
        world.Step(0.25f);
        // Carries on from 0.25 by one step. If its clock had run on while it was off, it would now
        // be at its end.
        Near(new Vec3(0.5f, 0, 0), off.Transform.Position);

        // Leaves the object where it is, neither finishing the move nor taking it back.
        Tween.Stop(off);
        world.Step(0.25f);
        Assert.Equal(0, world.Tweens.Count);
        Near(new Vec3(0.5f, 0, 0), off.Transform.Position);
    }

    [Fact]
    public void Arguments_take_numbers_and_names_and_reject_bad_values_with_a_warning()
    {
        var world = Play.NewWorld();
        var obj = world.Create("Obstacle");
        // Mixes good and bad arguments: names in other letter case, an ease by number and a loop
        // type by name are taken, while an unknown name and a word in place of a number are
        // refused one by one without losing the rest.
        var t = Tween.MoveBy(obj, TweenArgs.Hash("X", 2, "time", 2.5, "easetype", 21, "looptype", "PingPong", "colour", 3, "y", "up"));
        Assert.Equal(new Vec3(2, 0, 0), t.Values);
        // A refused y counts as not given, so HasY is false even though Values reads 0 there.
        Assert.True(t.HasX && !t.HasY && !t.HasZ);
        Assert.Equal((2.5f, EaseType.linear, LoopType.pingPong), (t.Time, t.Ease, t.Loop));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("unknown argument \"colour\"", StringComparison.Ordinal));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("\"y\" needs a finite number", StringComparison.Ordinal));

        var d = Tween.ScaleTo(obj, TweenArgs.Hash("x", 1, "easetype", 99, "time", -1));
        Assert.Equal((1f, EaseType.linear, 0f), (d.Values.X, d.Ease, d.Time)); // the defaults hold
        // The arguments are kept as they were given, in their order, including the values that
        // were refused.
        Assert.Equal("{x=1, easetype=99, time=-1}", d.Args.ToString());

        // A malformed call throws, where a bad value only warns: here the last name has no value,
        // and below a number stands where a name belongs.
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash("x", 1, "time"));
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash(1, "x"));
        // An object outside a world has nothing that could run its tween.
        Assert.Throws<InvalidOperationException>(() => Tween.MoveBy(new SceneObject("Detached"), TweenArgs.Hash("x", 1)));
    }
}

/// <summary>
/// Checks how a tweened move meets colliders, in particular the jump a loop makes at the end of its
/// period.
/// </summary>
public sealed class TweenPhysicsTests
{
    [Theory]
    [InlineData(LoopType.loop)]
    [InlineData(LoopType.pingPong)]
    public void A_looping_move_meets_a_gate_once_a_pass_and_its_jump_back_to_the_start_is_not_swept(LoopType loop)
    {
        var world = Play.NewWorld();
        var gate = Colliders.Box(world, "Gate", Vec3.Zero, new Vec3(0.2f, 1, 1));
        // Starts at x = -5 and is moved by 10, so the gate at the origin lies in the middle of
        // each pass.
        var block = Colliders.Box(world, "Block", new Vec3(-5, 0, 0), Vec3.One, trigger: false);
        Tween.MoveBy(block, TweenArgs.Hash("x", 10, "time", 1, "easetype", EaseType.linear, "looptype", loop));

        for (var i = 0; i < 180; i++) // three seconds: three passes over the gate
        {
            world.Step(1f / 60f);
        }

        // Both loop types cross at about 0.5, 1.5 and 2.5 s. A loop also jumps from x = 5 back to
        // -5; if that were swept like a move, it would cross the gate again and the count would be
        // higher.
        Assert.Equal(3, Colliders.Seen(gate).Count);
    }
}
