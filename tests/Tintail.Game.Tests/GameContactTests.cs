/*
 * Plays small sketched levels in a GameWorld and checks what follows when the snake's head meets
 * an obstacle, a gate, the finish or a section trigger. Each test authors a level, steps until the
 * head moves, then steps on to a position or state and reads colours, sounds, stored settings and
 * panels. Sounds and vibrations add up over a run, so the exact lists and counts belong to the
 * point where they are read.
 */
namespace Tintail.Game.Tests;

public sealed class GameContactTests
{
    /// <summary>
    /// Levels is a factory, so author runs on a new LevelSketch at each call and no level object is
    /// shared between calls.
    /// </summary>
    private static SceneSetup Track(Func<LevelSketch, LevelSketch> author, string colour = "Red") => new()
    {
        CurrentColor = colour,
        Levels = () => [author(new LevelSketch("Level0")).Root],
    };

    /// <summary>
    /// Throws for an element without a Piece or a mesh, so callers pass chain elements from index 1
    /// on and leave out the head at index 0.
    /// </summary>
    private static Rgba ColourOf(Transform element) => element.Object.Get<Piece>()!.thimesh!.Material.Color;

    [Fact]
    public void An_obstacle_of_the_snakes_colour_is_passed_and_one_of_another_colour_dissolves_the_snake()
    {
        var g = new GameWorld(Track(l => l.Obstacle("Red", 4).Obstacle("Blue", 8).Finish(40)));
        g.StepUntilMoving();
        g.StepUntil(() => g.Head.Transform.Position.Z > 6f);
        Assert.True(g.Head.Object.ActiveSelf);
        Assert.DoesNotContain("fail", g.Sounds);

        g.StepUntil(() => !g.Head.Object.ActiveSelf);
        Assert.False(g.Head.isStartMovement);
        Assert.Equal(["fail"], g.Sounds);
        Assert.Equal(1, g.Vibration.Count);

        // One element per frame from the head on; the panel comes with the 31st, the tail.
        var all = g.WatchDissolve("DeathEffect", () => g.Body.counts, g.Body.snakePieces);

        // The head's effect keeps the template's colour; a piece's takes the piece's last colour.
        Assert.Equal(Rgba.White, all[0].Get<ParticleRenderer>()!.DrawMaterial.Color);
        Assert.Equal(SceneSetup.Red, all[7].Get<ParticleRenderer>()!.DrawMaterial.Color);
        Assert.Equal(270f, all[7].Transform.EulerAngles.X, 3);
    }

    [Fact]
    public void A_gate_repaints_the_head_at_once_and_the_pieces_as_they_pass_it()
    {
        // The blue obstacle at z = 7 stands behind the gate at z = 5, so a head that starts red
        // survives it only if the gate has already made it blue.
        var g = new GameWorld(Track(l => l.Gate("Blue", 5).Obstacle("Blue", 7).Finish(60)));
        g.StepUntilMoving();
        g.StepUntil(() => g.Head.Object.Tag == "Blue");
        var chain = g.Body.snakePieces;
        Assert.Equal(SceneSetup.Blue, g.Head.thismesh!.Material.Color);
        Assert.Equal("Blue", g.Manager.currentColor);
        Assert.Equal(SceneSetup.Blue, g.Bar.Color);
        Assert.Equal(["blip"], g.Sounds);
        Assert.Equal(0, g.Vibration.Count);
        Assert.Equal(SceneSetup.Red, ColourOf(chain[1]));

        // Past the blue obstacle while the tail still shows red.
        g.StepUntil(() => g.Head.Transform.Position.Z > 9f);
        Assert.True(g.Head.Object.ActiveSelf);
        Assert.Equal(SceneSetup.Blue, ColourOf(chain[1]));
        Assert.Equal(SceneSetup.Red, ColourOf(chain[30]));

        // Each piece turns blue when it reaches the gate (its front at the gate's back face, z = 4.75).
        foreach (var piece in chain.Skip(1))
        {
            var front = piece.Position.Z + (0.5f * piece.LocalScale.X);
            // Fronts between 4.6 and 4.9 are left unchecked, because around 4.75 a piece may turn
            // a frame sooner or later. A piece of scale 1 centred at 4.5 has its front at 5.0 and
            // must be blue.
            if (front > 4.9f)
            {
                Assert.Equal(SceneSetup.Blue, ColourOf(piece));
            }
            else if (front < 4.6f)
            {
                Assert.Equal(SceneSetup.Red, ColourOf(piece));
            }
        }

        g.StepUntil(() => chain[30].Position.Z > 6f);
        Assert.All(chain.Skip(1), p => Assert.Equal(SceneSetup.Blue, ColourOf(p)));

        // A piece switched on from now on shows the new colour.
        g.Body.AddNewPart();
        Assert.Equal(SceneSetup.Blue, ColourOf(chain[31]));
    }

    [Fact]
    public void The_gate_cycles_the_palette_on_its_meshes_with_the_first_colour_twice()
    {
        var setup = Track(l => l.Gate("Green", 30).Finish(60));
        // Three colours (red, blue, green) let the cycle wrap twice within the eight frames. The
        // colour the gate gives stays green meanwhile.
        setup.Palette = setup.Palette[..3];
        var g = new GameWorld(setup);
        var seen = new List<Rgba>();
        for (var frame = 0; frame < 8; frame++)
        {
            g.Step(1, 0.1f);
            var gate = g.Manager.PlayedLevel!.Child("ChangeColorGreen")!.Get<ColorChange>()!;
            seen.Add(gate.mesh[0].Material.Color);
            Assert.Equal(SceneSetup.Green, gate.colortogive);
        }

        Assert.Equal([SceneSetup.Red, SceneSetup.Red, SceneSetup.Blue, SceneSetup.Green, SceneSetup.Red, SceneSetup.Blue, SceneSetup.Green, SceneSetup.Red], seen);
    }

    [Fact]
    public void The_finish_advances_the_stored_level_stops_the_snake_and_shows_the_next_level_panel_two_seconds_later()
    {
        var setup = Track(l => l);
        setup.Levels = () => Enumerable.Range(0, 6).Select(i => new LevelSketch("Level" + i).Finish(10).Root).ToArray();
        // Stored numbers count from 0 and labels from 1: a stored 4 plays Level4 and shows 5, and
        // finishing it stores 5 and shows 6.
        var g = new GameWorld(setup, ("currentlevel", 4));
        g.StepUntilMoving();
        Assert.Equal("5", g.LevelLabel.Text);
        g.StepUntil(() => !g.Head.isStartMovement);
        // Time and position are read on the frame the head stops, so the standstill and the delay
        // below are measured from the finish itself.
        var finishedAt = g.World.Clock.T;
        var headZ = g.Head.Transform.Position.Z;

        Assert.Equal(5, g.Stored("currentlevel"));
        Assert.Equal(5, g.Stored("Random"));
        Assert.Equal("6", g.LevelLabel.Text);
        Assert.Equal("6", g.NextLabel.Text); // the next-level label keeps the number it started with
        Assert.Equal(["win"], g.Sounds);
        Assert.Equal(1, g.Vibration.Count);
        var effect = g.World.Roots.Single(r => r.Name == "FinishEffect");
        Assert.Equal(0f, effect.Transform.Position.X);
        Assert.Equal(0f, effect.Transform.Position.Y);
        Assert.InRange(effect.Transform.Position.Z - headZ, 2.4f, 2.5f);
        Assert.True(g.Find("Snake/FinishEffect").ActiveSelf);

        // Half a second, well inside the two-second wait: the head must already stand still before
        // the panel appears.
        g.Step(30);
        Assert.Equal(headZ, g.Head.Transform.Position.Z);
        g.StepUntil(() => g.NextPanel.ActiveSelf);
        Assert.Equal(2f, g.World.Clock.T - finishedAt, 1);

        // The level-complete panel's button resumes the run and hides the panel.
        g.Find("Canvas").Get<LevelScript>()!.NextButton();
        Assert.False(g.NextPanel.ActiveSelf);
        g.Step();
        Assert.True(g.Head.Transform.Position.Z > headZ);
    }

    [Theory]
    // stored before, both keys after: the last 32-bit level number stays put instead of wrapping
    [InlineData(int.MaxValue - 1, int.MaxValue, "2147483648")]
    [InlineData(int.MaxValue, int.MaxValue, "2147483648")]
    public void Finishing_the_highest_level_numbers_stores_no_overflow_and_the_next_start_plays_a_level(int before, int after, string label)
    {
        var setup = Track(l => l);
        setup.Levels = () => Enumerable.Range(0, 3).Select(i => new LevelSketch("Level" + i).Finish(10).Root).ToArray();
        // The level number lies far past the three templates, so the stored Random of 1 picks the
        // level; hence Level1 among the roots below.
        var g = new GameWorld(setup, ("currentlevel", before), ("Random", 1));
        g.StepUntilMoving();
        g.StepUntil(() => !g.Head.isStartMovement);

        Assert.Equal((after, after), (g.Stored("currentlevel"), g.Stored("Random")));
        // The label shows 2147483647 + 1, one more than an int holds, so it has to be computed in
        // a wider type than the stored number.
        Assert.Equal(label, g.LevelLabel.Text);
        Assert.Equal(["Level1"], g.World.Roots.Where(r => r.Name.StartsWith("Level", StringComparison.Ordinal)).Select(r => r.Name));

        // The next start draws a template, as after any level past the last template.
        g.World.Scenes.LoadNow("Game");
        g.Step();
        Assert.NotNull(g.Manager.PlayedLevel);
        Assert.Equal("Level" + g.Stored("Random"), g.Manager.PlayedLevel.Name);
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Restart_after_a_death_replays_the_same_level_with_the_surviving_sound_player()
    {
        var setup = Track(l => l.Obstacle("Blue", 3).Finish(20));
        setup.Levels = () => Enumerable.Range(0, 3).Select(i => new LevelSketch("Level" + i).Obstacle("Blue", 3).Finish(20).Root).ToArray();
        var g = new GameWorld(setup, ("currentlevel", 2));
        // Kept from before the reload, so the identity check at the end can tell the surviving
        // player from a newly made one.
        var sounds = SoundsScript.InstanceIn(g.World);
        g.StepUntil(() => g.FailPanel.ActiveSelf);
        g.Manager.Restartgame();
        Assert.True(g.World.Scenes.Fade.IsActive);
        // Restartgame only starts the fade and the load comes later, so the count is read now and
        // the loop waits for it to rise. The extra step then lets the new scene's manager start
        // the level.
        var loads = g.World.Scenes.LoadCount;
        g.StepUntil(() => g.World.Scenes.LoadCount > loads, 200);
        g.Step();

        Assert.Equal("Level2", g.Manager.PlayedLevel!.Name);
        Assert.Equal("3", g.LevelLabel.Text);
        Assert.False(g.FailPanel.ActiveSelf);
        Assert.Same(sounds, SoundsScript.InstanceIn(g.World));
        Assert.Single(g.World.Roots, r => r.Name == "Sounds");
    }

    [Fact]
    public void Twin_section_triggers_narrow_and_widen_the_heads_range_and_switch_the_twin()
    {
        SceneObject? twin = null;
        var g = new GameWorld(Track(l =>
        {
            twin = l.Add("Twin", 5, 0);
            // Starts switched off, so finding it active later shows that the opening trigger
            // switched it on.
            twin.SetActive(false);
            var open = l.Add("TwinStart", 0, 4);
            open.Add<BoxCollider>().Size = new Vec3(40, 6, 0.5f);
            open.Add<Setactiveg>().Snakeobj = twin;
            var close = l.Add("TwinEnd", 0, 12);
            close.Add<BoxCollider>().Size = new Vec3(40, 6, 0.5f);
            close.Add<Deact>();

            // Something named like the twin's head, sitting in the closing trigger, under its own root.
            var root = l.Add("TwinRoot", 0, 12);
            var twinHead = new SceneObject("SnakePlayerHead");
            twinHead.Add<SphereCollider>();
            twinHead.SetParent(root, keepWorldPose: false);
            return l.Finish(40);
        }));
        g.StepUntilMoving();
        var level = g.Manager.PlayedLevel!;
        // The named head overlaps the closing trigger from the start, so its root is off while the
        // player's head is still far short of z = 12.
        Assert.False(level.Child("TwinRoot")!.ActiveSelf);

        g.StepUntil(() => g.Head.Transform.Position.Z > 5f);
        Assert.True(level.Child("Twin")!.ActiveSelf);
        Assert.Equal(new Vec2(-15, 0), g.Head.ClampPos);
        Assert.True(g.World.Log.Contains("SnkeHead+++++++++++++"));
        // The press gets a frame of its own to set the drag's origin; the move then goes 2700
        // pixels right, and the head stops at the narrowed limit 0.
        g.Input.Press(300);
        g.Step();
        g.Input.MoveTo(3000);
        g.Step();
        Assert.Equal(0f, g.Head.Transform.Position.X);

        g.StepUntil(() => g.Head.Transform.Position.Z > 13f);
        Assert.Equal(new Vec2(-15, 15), g.Head.ClampPos);
        // Another 300 pixels at 0.1 unit a pixel ask for 30 units from x = 0, so the head ends at
        // the restored limit 15.
        g.Input.MoveTo(3300);
        g.Step();
        Assert.Equal(15f, g.Head.Transform.Position.X);
    }
}
