using static Tintail.Game.Tests.SnakeSketches;

namespace Tintail.Game.Tests;

public sealed class SnakesTwinTests
{
    [Fact]
    public void The_opening_trigger_switches_on_a_twin_of_its_own_colour_and_the_closing_one_switches_it_all_off()
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4), openZ: 1, closeZ: 12).Finish(40));
        g.Step();
        Assert.False(TwinRootOf(g).ActiveSelf);

        g.StepUntil(() => TwinRootOf(g).ActiveSelf);
        Assert.True(g.World.Log.Contains("SnkeHead+++++++++++++"));
        Assert.Equal(new Vec2(-15, 0), g.Head.ClampPos);
        var body = TwinBodyOf(g);
        var chain = body.snakePieces;
        Assert.Equal(31, chain.Count);
        Assert.Same(TwinHeadOf(g).Transform, chain[0]);
        for (var i = 1; i < 31; i++)
        {
            Assert.Equal("piece" + i, chain[i].Object.Name);
            Assert.Same(body.Object, chain[i].Object.Parent);
            Assert.Equal(SceneSetup.Blue, Shown(chain[i]));
        }

        // The head takes the twin's colour and tag at its start, whatever the player's colour is.
        g.Step();
        Assert.Equal("Blue", TwinHeadOf(g).Object.Tag);
        Assert.Equal(SceneSetup.Blue, Shown(chain[0]));
        Assert.Equal("Red", g.Manager.currentColor);
        Assert.Equal(SceneSetup.Red, g.Head.thismesh!.Material.Color);

        // The twin's head reaches the closing trigger first: its whole snake goes; the player's range
        // widens only when the player's own head gets there.
        StepUntilTwinMoves(g);
        g.StepUntil(() => !TwinRootOf(g).ActiveSelf);
        Assert.All(chain, e => Assert.False(e.Object.ActiveInHierarchy));
        Assert.Equal(new Vec2(-15, 0), g.Head.ClampPos);
        g.StepUntil(() => g.Head.Transform.Position.Z > 12.5f);
        Assert.Equal(new Vec2(-15, 15), g.Head.ClampPos);
        Assert.False(TwinRootOf(g).ActiveSelf);
    }

    public static TheoryData<string, bool, float, Vec2, float> Drags => new()
    {
        // what, mirror, pixels moved right in one frame, the twin's range, the twin's x afterwards (from 7)
        { "follows", false, 30f, new Vec2(0, 15), 10f },
        { "mirrored", true, 30f, new Vec2(0, 15), 4f },
        { "follows, clamped", false, 100f, new Vec2(0, 15), 15f },
        { "mirrored, clamped", true, 100f, new Vec2(0, 15), 0f },
        { "mirrored drag left", true, -50f, new Vec2(0, 15), 12f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_twin_follows_the_drag_mirrored_or_not_inside_its_range(string what, bool mirror, float pixels, Vec2 clamp, float x)
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4), mirror, clamp, playerClamps: new Vec2(-15, 15)).Finish(60));
        var twin = StepUntilTwinMoves(g);
        Assert.Equal(7f, twin.Transform.Position.X);
        g.Input.Press(300);
        g.Step();
        var playerX = g.Head.Transform.Position.X;
        g.Input.MoveTo(300 + pixels);
        g.Step();
        Assert.True(MathF.Abs(x - twin.Transform.Position.X) < 1e-4f, $"{what}: twin at {twin.Transform.Position.X}");
        Assert.True(MathF.Abs(Math.Clamp(playerX + (pixels * 0.1f), -15f, 15f) - g.Head.Transform.Position.X) < 1e-4f, $"{what}: the player follows the pointer");
        Assert.Equal(-pixels, twin.dragDist);
    }

    [Theory]
    // mirror, the twin's x when it starts moving
    [InlineData(false, 12f)] // 0.1 × 500 px = 50 units right of 7, held at the range's top
    [InlineData(true, 2f)] // 50 units left, held at the bottom
    public void A_pointer_already_held_when_the_twin_starts_moves_it_by_the_whole_pointer_x_once(bool mirror, float x)
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4), mirror, new Vec2(2, 12)).Finish(60));
        g.Step(5);
        g.Input.Press(500);
        var twin = StepUntilTwinMoves(g);
        Assert.Equal(Vec3.Zero, twin.startInput); // the press came before the twin was on: never seen
        g.Step();
        Assert.Equal(x, twin.Transform.Position.X);
        Assert.Equal(500f, twin.startInput.X);

        // From the next frame on it follows the drag normally.
        g.Input.MoveTo(480);
        g.Step();
        Assert.Equal(mirror ? 4f : 10f, twin.Transform.Position.X, 4);
    }

    [Fact]
    public void A_twin_placed_outside_its_range_jumps_into_it_in_its_first_moving_frame()
    {
        var g = Play(l => l.Twin("Blue", new Vec3(20, 0, 4), clamp: new Vec2(3, 9)).Finish(60));
        var twin = StepUntilTwinMoves(g);
        Assert.Equal(20f, twin.Transform.Position.X);
        g.Step();
        Assert.Equal(9f, twin.Transform.Position.X);
    }

    [Fact]
    public void The_twins_death_stops_the_player_at_once_and_fails_the_level_after_its_last_piece()
    {
        // A red obstacle in the twin's lane: the red player would pass it, the blue twin dies on it.
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4)).Obstacle("Red", 9, x: 7, name: "ObstacleTwinLane").Finish(60));
        var twin = StepUntilTwinMoves(g);
        g.StepUntil(() => !twin.Object.ActiveSelf);

        Assert.False(twin.isStartMovement);
        Assert.False(g.Head.isStartMovement);
        Assert.True(g.Head.Object.ActiveSelf);
        Assert.True(g.World.Log.Contains("ObstacleTwinLaneRed"));
        Assert.Empty(g.Sounds);
        Assert.Equal(0, g.Vibration.Count);
        var playerAt = g.Head.Transform.Position;

        // The twin dissolves as the player's snake would, and the player stays where it stopped.
        var body = TwinBodyOf(g);
        var all = g.WatchDissolve("TwinBurst", () => body.counts, body.snakePieces);
        Assert.Equal(playerAt, g.Head.Transform.Position);

        // The head's effect keeps the template's colour, a piece's takes the twin's colour it showed.
        Assert.Equal(Rgba.White, all[0].Get<ParticleRenderer>()!.DrawMaterial.Color);
        Assert.Equal(SceneSetup.Blue, all[12].Get<ParticleRenderer>()!.DrawMaterial.Color);
    }

    [Fact]
    public void The_players_death_leaves_the_twin_running()
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 4)).Obstacle("Blue", 8, name: "ObstaclePlayerLane").Finish(60));
        var twin = StepUntilTwinMoves(g);
        g.StepUntil(() => !g.Head.Object.ActiveSelf);
        var z = twin.Transform.Position.Z;
        g.Step(10);
        Assert.True(twin.isStartMovement);
        Assert.True(twin.Transform.Position.Z > z);
    }

    [Fact]
    public void A_gate_repaints_only_the_snake_that_touches_it_and_each_is_judged_by_its_own_tag()
    {
        // Sound switched off: the twin's gate still plays the transition sound, the player's gate nothing.
        var g = Play(
            l => l.Twin("Blue", new Vec3(7, 0, 4))
                .Gate("Green", 8, name: "ChangeColorTwinLane").Gate("Yellow", 11, name: "ChangeColorPlayerLane")
                .Obstacle("Green", 14, x: 7, name: "ObstacleTwinLane").Finish(80),
            "Red",
            (SoundsScript.SoundKey, 0));
        g.Step();
        var level = g.Manager.PlayedLevel!;
        Narrow(level.Child("ChangeColorTwinLaneGreen")!, 7);
        Narrow(level.Child("ChangeColorPlayerLaneYellow")!, 0);
        var transition = g.World.Create("Transition").Add<AudioSource>();
        transition.Clip = new AudioClip("whoosh", 8000, new float[8]);
        g.Manager.Transitionsound = transition;

        var twin = StepUntilTwinMoves(g);
        var chain = TwinBodyOf(g).snakePieces;
        g.StepUntil(() => twin.Object.Tag == "Green");
        Assert.Equal(SceneSetup.Green, Shown(chain[0]));
        Assert.Equal(["whoosh"], g.Sounds);
        Assert.True(g.World.Log.Contains("ChangeColorTwinLaneGreen"));
        Assert.Equal("Red", g.Manager.currentColor);
        Assert.Equal(SceneSetup.Red, g.Head.thismesh!.Material.Color);

        g.StepUntil(() => g.Head.Object.Tag == "Yellow");
        Assert.Equal(SceneSetup.Yellow, g.Head.thismesh!.Material.Color);
        Assert.Equal("Yellow", g.Manager.currentColor);
        Assert.Equal("Green", twin.Object.Tag);
        Assert.Equal(SceneSetup.Green, Shown(chain[0]));
        Assert.Equal(["whoosh"], g.Sounds);

        // The twin's pieces turn green as they reach its gate, the player's turn yellow at theirs.
        Assert.Equal(SceneSetup.Blue, Shown(chain[30]));
        g.StepUntil(() => chain[30].Position.Z > 9f && g.Body.snakePieces[30].Position.Z > 12f);
        Assert.All(chain.Skip(1), p => Assert.Equal(SceneSetup.Green, Shown(p)));
        Assert.All(g.Body.snakePieces.Skip(1), p => Assert.Equal(SceneSetup.Yellow, Shown(p)));
        Assert.All(chain.Skip(1), p => Assert.Equal("Untagged", p.Object.Tag));

        // The green obstacle is passed by the green twin although the player is yellow.
        g.StepUntil(() => twin.Transform.Position.Z > 16f);
        Assert.True(g.World.Log.Contains("ObstacleTwinLaneGreen"));
        Assert.True(twin.Object.ActiveSelf);

        // Switched off and on, the pieces go back to the twin's first colour; the head keeps green.
        TwinRootOf(g).SetActive(false);
        TwinRootOf(g).SetActive(true);
        Assert.All(chain.Skip(1), p => Assert.Equal(SceneSetup.Blue, Shown(p)));
        Assert.Equal(SceneSetup.Green, Shown(chain[0]));
        Assert.Equal("Green", twin.Object.Tag);
    }

    [Fact]
    public void At_the_finish_the_twin_only_stops_and_the_player_completes_the_level()
    {
        var g = Play(l => l.Twin("Blue", new Vec3(7, 0, 8)).Finish(14));
        var twin = StepUntilTwinMoves(g);
        g.StepUntil(() => !twin.isStartMovement);
        Assert.True(g.World.Log.Contains("Finish"));
        Assert.Equal(-999, g.Stored("currentlevel"));
        Assert.True(g.Head.isStartMovement);
        var z = twin.Transform.Position.Z;
        g.StepUntil(() => !g.Head.isStartMovement);
        Assert.Equal(1, g.Stored("currentlevel"));
        Assert.Equal(z, twin.Transform.Position.Z);
        Assert.True(twin.Object.ActiveSelf);
    }

    private static void Narrow(SceneObject gate, float x)
    {
        gate.Get<BoxCollider>()!.Size = new Vec3(4, 6, 0.5f);
        gate.Transform.Position = new Vec3(x, 0, gate.Transform.Position.Z);
    }
}
