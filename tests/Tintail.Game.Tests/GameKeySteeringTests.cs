/*
 * Checks steering without the pointer, from the distance a held key covers to the choice of keys
 * in the settings. The movement tests hold an input on a running GameWorld, step a known time and
 * compare the head's x with the distance worked out from a top speed of 24 and a ramp of 240 units
 * a second squared. The key-choice tests need no level: they use a bare World and the one Controls
 * object it hands out.
 */
using static Tintail.Game.Tests.SnakeSketches;

namespace Tintail.Game.Tests;

/// <summary>Steering by keys and gamepad: the same clamp and mirror as the drag, at a steady rate in units a second.</summary>
public sealed class GameKeySteeringTests
{
    // 24 units a second, reached in 0.1 s: one second of holding covers 24 − 24 × 0.1 / 2.
    private const float OneSecond = 22.8f;

    /// <summary>
    /// The range of ±100 keeps the clamp out of the sums, since a second of holding covers under 23
    /// units, and the finish at 400 keeps the run going meanwhile.
    /// </summary>
    private static GameWorld Wide() => new(new SceneSetup { Clamp = new Vec2(-100, 100), Levels = () => [new LevelSketch("Level0").Finish(400).Root] });

    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 144f, 144)]
    public void A_held_key_moves_the_head_at_a_steady_rate_whatever_the_frame_time(float dt, int frames)
    {
        var g = Wide();
        g.StepUntilMoving();
        g.Input.HoldKey(Keys.Right);
        g.Step(frames, dt);
        Assert.Equal(OneSecond, g.Head.Transform.Position.X, 3);

        // Let go: it slows to a stop over the ramp (half its length at full speed), never jumps.
        g.Input.ReleaseKey(Keys.Right);
        // Half a second is longer than the 0.1 s ramp, so the check covers both the slowing down
        // (24 × 0.1 / 2 = 1.2 units) and the standstill after it.
        g.Step(frames / 2, dt);
        Assert.Equal(OneSecond + 1.2f, g.Head.Transform.Position.X, 3);
    }

    [Fact]
    public void A_press_starts_gently_and_the_drag_and_keys_add_without_a_jump()
    {
        var g = Wide();
        g.StepUntilMoving();
        g.Input.HoldKey(Keys.Left);
        g.Step();
        // In the first frame the speed climbs from zero, so the distance is half the acceleration
        // times the time squared: about 0.033 units at 1/60 s, against 0.4 at full speed.
        Assert.Equal(-0.5f * 240f * GameWorld.Dt * GameWorld.Dt, g.Head.Transform.Position.X, 5);

        // A new press of the pointer while the key is held moves nothing on its own; the drag then adds.
        g.Step(29);
        var x = g.Head.Transform.Position.X;
        g.Input.Press(500);
        g.Step();
        Assert.Equal(x - (24f * GameWorld.Dt), g.Head.Transform.Position.X, 4);
        g.Input.MoveTo(530);
        g.Step();
        // Two frames of the key take 48 × Dt to the left, and the 30 pixels dragged give 3 units
        // to the right. The drag's start has then moved on to 530, so the same pixels are not
        // counted again.
        Assert.Equal(x - (48f * GameWorld.Dt) + 3f, g.Head.Transform.Position.X, 4);
        Assert.Equal(530f, g.Head.startInput.X);
    }

    /// <summary>
    /// The stick's rate grows from the edge of the dead zone, not from zero: with the edge at 0.2,
    /// a stick at 0.6 gives (0.6 − 0.2) / 0.8 = half of 24. Those 12 units a second are reached in
    /// 0.05 s, so one second covers 12 − 0.3 = 11.7.
    /// </summary>
    public static TheoryData<string, Action<FakeInput>, float> Inputs => new()
    {
        // what is held, the head's x after one second (clamp range ±100)
        { "right arrow", p => p.HoldKey(Keys.Right), OneSecond },
        { "left arrow", p => p.HoldKey(Keys.Left), -OneSecond },
        { "the chosen right key", p => p.HoldKey('l'), OneSecond },
        { "the chosen left key", p => p.HoldKey('j'), -OneSecond },
        { "both arrows", p => { p.HoldKey(Keys.Left); p.HoldKey(Keys.Right); }, 0f },
        { "arrow and d-pad the same way", p => { p.HoldKey(Keys.Right); p.HoldPad(PadButton.Right); }, OneSecond },
        { "d-pad left", p => p.HoldPad(PadButton.Left), -OneSecond },
        { "stick inside the dead zone", p => p.Stick = 0.19f, 0f },
        { "stick at 0.6: half the rate", p => p.Stick = 0.6f, 12f - (12f * 0.05f / 2f) },
        { "stick all the way left", p => p.Stick = -1f, -OneSecond },
        { "A, a debug key, does not steer", p => p.HoldKey(Keys.A), 0f },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keys_the_dpad_and_the_stick_steer(string what, Action<FakeInput> hold, float x)
    {
        var g = Wide();
        g.StepUntilMoving();
        hold(g.Input);
        g.Step(60);
        Assert.True(MathF.Abs(x - g.Head.Transform.Position.X) < 1e-3f, $"{what}: at {g.Head.Transform.Position.X}");
    }

    [Theory]
    // mirror, the twin's x after 2 s of the right arrow (from 7, range 2..12), then 1/60 s after turning to the left arrow
    [InlineData(false, 12f, 12f - (0.5f * 240f / 3600f))]
    [InlineData(true, 2f, 2f + (0.5f * 240f / 3600f))]
    public void Keys_are_clamped_and_mirrored_as_the_drag_is_and_turn_back_at_once_from_an_edge(bool mirror, float atEdge, float turned)
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4), mirror, new Vec2(2, 12), playerClamps: new Vec2(-15, 15)).Finish(120));
        var twin = StepUntilTwinMoves(g);
        g.Input.HoldKey(Keys.Right);
        // Two seconds at this rate would cover over 46 units, so the head and the twin are both
        // held at the ends of their ranges.
        g.Step(120);
        Assert.Equal(atEdge, twin.Transform.Position.X);
        Assert.Equal(15f, g.Head.Transform.Position.X);

        g.Input.ReleaseKey(Keys.Right);
        g.Input.HoldKey(Keys.Left);
        // No speed or distance may pile up against the edge: the first frame of the other key has
        // to move 0.033 units back, just as from rest.
        g.Step();
        Assert.Equal(turned, twin.Transform.Position.X, 4);
        Assert.Equal(15f - (0.5f * 240f / 3600f), g.Head.Transform.Position.X, 4);
    }

    [Fact]
    public void Steering_by_keys_counts_as_steering_and_nothing_moves_before_the_start()
    {
        var g = Wide();
        g.Input.HoldKey(Keys.Right);
        g.Step(10);
        Assert.Equal(0f, g.Head.Transform.Position.X);
        Assert.False(g.Head.HasSteered);
        g.StepUntilMoving();
        g.Step();
        Assert.True(g.Head.HasSteered);
    }

    /// <summary>
    /// A single unusable key falls back alone, as in the first row, where K stays and the right key
    /// returns to L. Two equal keys both fall back. Capitals and digits are accepted.
    /// </summary>
    public static TheoryData<string, string, string, string, string> StoredKeys => new()
    {
        // stored left, right, pause; the keys used; the warning, if any
        { "k", "semicolon", "", "K L P", "\"KeyRight\" is \"semicolon\"" },
        { "a", "", "", "J L P", "\"KeyLeft\" is \"a\"" },
        { "left", "", "", "J L P", "\"KeyLeft\" is \"left\"" },
        { "q", "q", "", "J L P", "not three different keys" },
        { "Z", "x", "9", "Z X 9", "" },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Stored_keys_that_cannot_be_used_keep_the_defaults_and_say_so_once(string left, string right, string pause, string used, string warning)
    {
        var world = new World();
        foreach (var (key, value) in new[] { (Controls.LeftKey, left), (Controls.RightKey, right), (Controls.PauseKey, pause) })
        {
            if (value.Length > 0)
            {
                world.Settings.SetString(key, value);
            }
        }

        var controls = Controls.In(world);
        // The second call returns the same object without reading the settings anew, which keeps
        // the warning below to a single line.
        Assert.Same(controls, Controls.In(world));
        Assert.Equal(used, $"{Keys.Label(controls.Left)} {Keys.Label(controls.Right)} {Keys.Label(controls.Pause)}");
        var warnings = world.Log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        if (warning.Length == 0)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Single(warnings);
            Assert.Contains(warning, warnings[0].Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Choosing_a_key_stores_it_and_a_key_already_taken_changes_places()
    {
        var world = new World();
        var controls = Controls.In(world);
        // P was the pause key, so pause takes the left key's old J: (j, l, p) becomes (p, l, j),
        // and both changed keys are stored.
        Assert.True(controls.Set(Binding.Left, 'p'));
        Assert.Equal(('p', 'l', 'j'), (controls.Left, controls.Right, controls.Pause));
        Assert.Equal("p", world.Settings.GetString(Controls.LeftKey));
        Assert.Equal("j", world.Settings.GetString(Controls.PauseKey));

        foreach (var refused in new[] { Keys.A, Keys.D, Keys.Escape, Keys.Enter, Keys.Space, Keys.Left })
        {
            Assert.False(controls.Set(Binding.Right, refused));
        }

        Assert.Equal('l', controls.Right);
    }
}
