/*
 * These tests run the snake's head inside a full game world: its delayed start, steering by drag,
 * the progress bar, the forward step and placement by reset. Most step until the head is moving,
 * change the fake input, the body's speed or the head's position, then step again and read the
 * transform. Input is handled during a step, so a press needs a step of its own before the pointer
 * moves; that frame stores the point the drag is measured from.
 */
namespace Tintail.Game.Tests;

public sealed class GameSnakeHeadTests
{
    [Fact]
    public void Start_paints_and_tags_the_head_then_it_waits_half_a_second_before_running()
    {
        var g = new GameWorld(new SceneSetup { CurrentColor = "Green" });
        g.Step();
        Assert.Equal("Green", g.Head.Object.Tag);
        Assert.Equal(SceneSetup.Green, g.Head.thismesh!.Material.Color);
        Assert.Equal(SceneSetup.Green, g.Bar.Color);
        Assert.Equal(0f, g.Bar.FillAmount);
        Assert.Equal(40f, g.Head.FinishLinePosition);

        // 0.5 s after the start frame (frame 1) the timed call sets the flag, and that frame's late tick
        // takes the first step; the head moved nowhere before.
        var frames = g.StepUntil(() => g.Head.Transform.Position.Z != 0f || g.Head.isStartMovement);
        // Half a second at 60 frames a second is 30 frames. The condition also watches the
        // position, so an earlier move would end the wait with a smaller count.
        Assert.Equal(30, frames);
        Assert.Equal(5f / 60f, g.Head.Transform.Position.Z, 5);
    }

    /// <summary>
    /// Moves are measured from the press at 300 px: 325 gives 25 × 0.1 = 2.5 units, while 5000
    /// gives 470 and is cut to 15. The first row replaces that press with a new one, released in
    /// the same frame.
    /// </summary>
    public static TheoryData<string, Action<FakeInput>, float> Drags => new()
    {
        { "press and release in one frame", p => { p.Press(400); p.Release(); }, 0f },
        { "held still", p => p.MoveTo(300), 0f },
        { "25 px right", p => p.MoveTo(325), 2.5f },
        { "30 px left", p => p.MoveTo(270), -3f },
        { "far right, clamped", p => p.MoveTo(5000), 15f },
        { "far left, clamped", p => p.MoveTo(-5000), -15f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_head_a_tenth_of_a_unit_per_pixel_inside_the_clamp(string what, Action<FakeInput> frame, float x)
    {
        var g = new GameWorld();
        g.StepUntilMoving();
        g.Input.Press(300);
        g.Step();
        // The press frame only stores the starting point and must not move the head.
        Assert.Equal(0f, g.Head.Transform.Position.X);
        frame(g.Input);
        g.Step();
        Assert.True(MathF.Abs(x - g.Head.Transform.Position.X) < 1e-4f, what);
    }

    [Fact]
    public void A_drag_before_the_start_is_ignored_and_the_first_moving_frame_compares_with_the_last_stored_input()
    {
        var g = new GameWorld();
        g.Step(10);
        // A marker value: if the waiting head read the input, the press at 300 would overwrite it.
        g.Head.startInput = new Vec3(100, 0, 0);
        g.Input.Press(300);
        g.Step();
        g.Input.MoveTo(350);
        g.Step();
        Assert.Equal(new Vec3(100, 0, 0), g.Head.startInput);
        Assert.Equal(0f, g.Head.Transform.Position.X);

        // Still held when the head starts: the press was never seen, so 350 − 100 px count at once.
        g.StepUntil(() => g.Head.isStartMovement);
        g.Step();
        Assert.Equal(15f, g.Head.Transform.Position.X); // 25 units, clamped to 15
        // The stored point follows the pointer, so each later frame counts only the new movement.
        Assert.Equal(350f, g.Head.startInput.X);
    }

    /// <summary>
    /// The fills fit round(1000 × head / (finish + head)) / 500. Head 50 and finish 100 give 333 /
    /// 500 = 0.666, so the bar is not linear: it is two thirds full at half the way.
    /// </summary>
    [Theory]
    // finish z, head z, bar
    [InlineData(100f, 0f, 0f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(100f, 50f, 0.666f)] // 333.33 → 333
    [InlineData(399f, 1f, 0.004f)] // 2.5 → 2 (halves go to even)
    [InlineData(1993f, 7f, 0.008f)] // 3.5 → 4
    [InlineData(100f, -100f, 0f)] // no measure: the sum is zero
    public void The_bar_shows_the_rounded_progress_measure(float finishZ, float headZ, float fill)
    {
        // With speed 0 the head stays at the z set below, so the measure is taken at exactly that
        // point.
        var g = new GameWorld(new SceneSetup { Speed = 0f, Levels = () => [new LevelSketch("L").Finish(finishZ).Root] });
        g.StepUntilMoving();
        g.Head.Transform.Position = new Vec3(0, 0, headZ);
        g.Step();
        Assert.Equal(fill, g.Bar.FillAmount, 6);
        Assert.Equal(headZ, g.Head.SnakeHeadPosition);
        // The warning belongs only to the row where head and finish add up to zero and the
        // division has no result.
        Assert.Equal(headZ == -finishZ, g.World.Log.Lines.Any(l => l.Text.Contains("progress is undefined", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_finish_line_the_bar_stays_empty_and_one_warning_is_written()
    {
        var g = new GameWorld(new SceneSetup { Levels = () => [new LevelSketch("Bare").Obstacle("Red", 10).Root] });
        g.StepUntilMoving();
        g.Step(60);
        Assert.Equal(0f, g.Bar.FillAmount);
        Assert.Single(g.World.Log.Lines, l => l.Text.Contains("\"FinishLine\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_forward_step_uses_speed_multiplier_and_the_smoothed_frame_time()
    {
        var g = new GameWorld(new SceneSetup { Speed = 6f });
        g.StepUntilMoving();
        g.Body.speedMultiplier = 2;
        var z0 = g.Head.Transform.Position.Z;
        g.Step();
        // 6 × 2 / 60 is 0.2 units for a normal frame.
        Assert.Equal(z0 + (6f * 2f / 60f), g.Head.Transform.Position.Z, 4);

        // A long frame: the smoothed time moves a fifth of the way from 1/60 to 0.1.
        z0 = g.Head.Transform.Position.Z;
        g.Step(1, 0.1f);
        // This comes to 1/30 s, so the long frame moves the head 0.4 units and not the 1.2 its raw
        // time would give.
        var smooth = (1f / 60f) + ((0.1f - (1f / 60f)) * 0.2f);
        Assert.Equal(z0 + (6f * 2f * smooth), g.Head.Transform.Position.Z, 4);

        // Speed 0 stops the run but not the steering.
        g.Body.speed = 0f;
        g.Input.Press(300);
        g.Step();
        g.Input.MoveTo(320);
        z0 = g.Head.Transform.Position.Z;
        g.Step();
        Assert.Equal(z0, g.Head.Transform.Position.Z);
        Assert.Equal(2f, g.Head.Transform.Position.X, 4);
        Assert.Equal(Vec3.One * g.Body.referenceScale, g.Head.Transform.LocalScale);
    }

    [Fact]
    public void Stopsnake_startMovement_and_resetSnake_drive_the_head()
    {
        var g = new GameWorld();
        g.StepUntilMoving();
        g.Step(10);
        g.Head.Stopsnake();
        var p = g.Head.Transform.Position;
        g.Step(10);
        Assert.Equal(p, g.Head.Transform.Position);
        g.Head.SnakeLastSavedPos = new Vec3(0, 0, -3);
        g.Head.resetSnake();
        // Read without a step in between: the reset places the head at once.
        Assert.Equal(new Vec3(0, 0, -3), g.Head.Transform.Position);
        g.Head.startMovement();
        g.Step();
        Assert.True(g.Head.Transform.Position.Z > -3f);
    }

    [Theory]
    // where resetSnake puts the head, whether it dies there
    [InlineData(0f, false)] // the way back passes the obstacle, which neither pose touches
    [InlineData(20f, true)] // onto the obstacle: the contact where it lands still counts
    public void A_reset_is_a_placement_the_trigger_detection_does_not_sweep(float z, bool dies)
    {
        var g = new GameWorld(new SceneSetup { Levels = () => [new LevelSketch("L").Obstacle("Blue", 20, x: 10).Finish(100).Root] });
        g.StepUntilMoving();
        g.Head.Stopsnake();
        // Beyond the obstacle at z = 20 and in line with it at x = 10, so the next reset to z = 0
        // jumps straight across it. A sweep between the two poses would report a hit there.
        g.Head.SnakeLastSavedPos = new Vec3(10, 0, 45);
        g.Head.resetSnake();
        g.Step();
        Assert.True(g.Head.Object.ActiveSelf);

        g.Head.SnakeLastSavedPos = new Vec3(10, 0, z);
        g.Head.resetSnake();
        g.Step(2);
        // The head is still stopped, so it must stay exactly where it was put, whether or not it
        // died there.
        Assert.Equal(new Vec3(10, 0, z), g.Head.Transform.Position);
        Assert.Equal(!dies, g.Head.Object.ActiveSelf);
        Assert.Equal(dies, g.Sounds.Contains("fail"));
    }
}
