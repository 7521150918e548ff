/*
 * Tests the colour-blind mode from the palette rules up to the panels that switch it. Validator
 * cases use a temporary content folder, while the others play headless sessions through
 * Play.Session and read the world between frames. The sessions of one test share the data folder
 * _dir, which is how the settings test can close the game, start it again and find its choices
 * kept.
 */
using Tintail.Desktop;

namespace Tintail.Game.Tests;

/// <summary>The colour-blind mode's glyphs, the palette's rule for them, and the settings panel's switch and keys.</summary>
public sealed class GameColorBlindTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so settings stored by one test
    /// do not reach another.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-access-");

    public void Dispose() => _dir.Dispose();

    /// <summary>A headless session of <paramref name="scene"/> on this test's data folder, with presets "key=value".</summary>
    private Play Session(string scene, params string[] presets)
    {
        // Splits at the first equals sign, so a value may itself contain one. A preset without any
        // makes IndexOf return -1, and the slice throws.
        var sets = presets.Select(p => new KeyValuePair<string, string>(p[..p.IndexOf('=', StringComparison.Ordinal)], p[(p.IndexOf('=', StringComparison.Ordinal) + 1)..])).ToList();
        return Play.Session(new LaunchOptions { Scene = scene, DataDir = _dir.Root, Presets = sets });
    }

    /// <summary>
    /// The cases are a glyph left out, which is reported as an empty name, a glyph that is not
    /// known, and two known glyphs that are the same.
    /// </summary>
    [Theory]
    [InlineData("""{ "Colortouse": "#ff0000", "name": "Red" }, { "Colortouse": "#0000ff", "name": "Blue", "glyph": "triangle" }""", "\"Red\" names no known glyph (\"\"")]
    [InlineData("""{ "Colortouse": "#ff0000", "name": "Red", "glyph": "blob" }""", "\"Red\" names no known glyph (\"blob\"")]
    [InlineData("""{ "Colortouse": "#ff0000", "name": "Red", "glyph": "circle" }, { "Colortouse": "#0000ff", "name": "Blue", "glyph": "circle" }""", "\"Red\" and \"Blue\" share the glyph \"circle\"")]
    public void The_validator_refuses_a_palette_whose_colours_cannot_be_told_apart_by_glyph(string palette, string problem)
    {
        using var folder = new TempContent();
        folder.File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["Game"] }""");
        // The doubled dollar sign leaves single braces as plain JSON, and only the double braces
        // around palette are filled in.
        folder.File("scenes/Game.jsonc", $$"""
            { "format": 1, "kind": "scene", "objects": [
              { "name": "GameManager", "components": [ { "type": "GameManagerSlither", "currentColor": "Red", "colpac": [ {{palette}} ] } ] },
            ] }
            """);
        var result = Boot.Validate(folder.Root);
        Assert.NotEqual(0, result.ExitCode);
        // Both texts must stand in the same line, so the problem has to be reported against the
        // palette itself.
        Assert.Contains(result.Lines, l => l.Contains("GameManager:GameManagerSlither.colpac", StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_mode_on_every_obstacle_gate_and_head_carries_its_colours_glyph()
    {
        var play = Session("Game", "currentlevel=2", "ColorBlindMode=1");
        var world = play.World;
        play.Step(60);
        var marks = new GlyphMarks();
        marks.Collect(world);
        var found = marks.Marks;
        var level = GameManagerSlither.InstanceIn(world)!.PlayedLevel!;
        var expected = new Dictionary<string, Glyph> { ["Red"] = Glyph.Circle, ["Blue"] = Glyph.Triangle, ["Green"] = Glyph.Square, ["Yellow"] = Glyph.Diamond };

        var obstacles = 0;
        var gates = 0;
        var renderers = new List<MeshRenderer>();
        level.GetAllInChildren(renderers);
        foreach (var r in renderers)
        {
            // Inactive objects are passed over, as no glyph is demanded for something the player
            // cannot see.
            if (!r.Object.IsLiveAndActive)
            {
                continue;
            }

            var o = r.Object;
            var b = r.WorldBounds;
            // Tests the mark's centre against the box seen from above. The 0.1 of slack on the
            // near side is needed because a gate's mark sits just in front of its pane, outside
            // the bounds.
            bool Over(GlyphMark m) => m.Centre.X >= b.Min.X && m.Centre.X <= b.Max.X && m.Centre.Z >= b.Min.Z - 0.1f && m.Centre.Z <= b.Max.Z;
            if (o.Name.Contains("Obstacle", StringComparison.Ordinal))
            {
                obstacles++;
                // An obstacle's mark lies flat on its top face: within 0.1 of the highest y, with
                // an up direction that has no height.
                Assert.Contains(found, m => Over(m) && MathF.Abs(m.Centre.Y - b.Max.Y) < 0.1f && m.Glyph == expected[o.Tag] && m.Up.Y == 0f);
            }
            else if (o.Name == "Pane" && o.Parent!.Get<ColorChange>() is { } gate)
            {
                gates++;
                // A gate's mark stands upright before the pane, at a smaller z, and shows the
                // colour the gate gives rather than one read from the pane.
                Assert.Contains(found, m => Over(m) && m.Centre.Z < b.Min.Z && m.Glyph == expected[gate.tagtogive] && m.Up.Y > 0f);
            }
        }

        // Without these minimums the loop would pass on a level where it matched no obstacle or
        // gate at all.
        Assert.True(obstacles >= 20 && gates >= 2, $"{obstacles} obstacles, {gates} gates");
        var snake = SnakeHead.InstanceIn(world)!;
        var head = snake.Transform.Position;
        var own = expected[snake.Object.Tag]; // the level's starting colour
        Assert.True(found.Any(m => m.Glyph == own && MathF.Abs(m.Centre.X - head.X) < 0.01f && m.Centre.Y > head.Y), string.Join("\n", found.Where(m => m.Glyph == own).Select(m => m.Centre)) + " head " + head);

        // Collecting again allocates nothing; with the mode off there is nothing to draw.
        Assert.Equal(0, Play.BytesAllocatedBy(() =>
        {
            // The Collect call above has already run once in this world, so first-use allocations
            // are not counted here.
            for (var i = 0; i < 50; i++)
            {
                marks.Collect(world);
            }
        }));
        Glyphs.SetOn(world, false);
        marks.Collect(world);
        Assert.Empty(marks.Marks);
        play.Dispose();
    }

    [Fact]
    public void The_settings_panel_shows_the_switch_and_the_keys_and_what_it_changes_lasts_across_restarts()
    {
        var play = Session("Menu");
        var world = play.World;
        play.Step(60);
        Assert.True(world.Ui.Press("Canvas/Settings Button"));
        play.Step(1);
        // The function captures the variable world, not its value, so after the restart below it
        // reads labels from the new session. It also looks the path up anew on each call.
        Label Text(string path) => world.FindPath(path)!.Get<Label>()!;
        Assert.Equal("COLOUR-BLIND: OFF", Text("Canvas/Settings/ColorBlind/Label").Text);
        Assert.Equal(["LEFT: J", "RIGHT: L", "PAUSE: P"], new[] { "KeyLeft", "KeyRight", "KeyPause" }.Select(k => Text($"Canvas/Settings/{k}/Label").Text));

        Assert.True(world.Ui.Press("Canvas/Settings/ColorBlind"));
        Assert.Equal("COLOUR-BLIND: ON", Text("Canvas/Settings/ColorBlind/Label").Text);

        // Choosing: a debug key is refused, Escape keeps the key and does not reach the back button.
        Assert.True(world.Ui.Press("Canvas/Settings/KeyLeft"));
        play.Step(1);
        Assert.Equal("LEFT: …", Text("Canvas/Settings/KeyLeft/Label").Text);
        // The refusal leaves the choice open, which is why Escape is still needed to end it, and J
        // must then be back on the label.
        play.Input.Key(Keys.A);
        play.Step(1);
        Assert.Contains("A cannot be chosen", Text("Canvas/Settings/KeysStatus").Text, StringComparison.Ordinal);
        play.Input.Key(Keys.Escape);
        play.Step(2);
        Assert.Equal("LEFT: J", Text("Canvas/Settings/KeyLeft/Label").Text);
        Assert.False(world.FindPath("Canvas/Quit Confirm")!.ActiveSelf);

        // By keys alone: the focus moves to RIGHT, Enter chooses it, K becomes right.
        Assert.True(world.Ui.Press("Canvas/Settings/KeyLeft"));
        play.Step(1);
        play.Input.Key('k');
        play.Step(2);
        Assert.Equal("LEFT: K", Text("Canvas/Settings/KeyLeft/Label").Text);
        world.Ui.Layout(world.Input.ScreenSize);
        play.Input.Key(Keys.Right);
        play.Step(1);
        Assert.Equal("KeyRight", world.Ui.Focused?.Object.Name);
        play.Input.Key(Keys.Enter);
        play.Step(1);
        // Left holds K and right holds L at this point, so giving K to right hands L to left and
        // neither action loses its key.
        play.Input.Key('k'); // taken by left: the two change places
        play.Step(2);
        Assert.Equal(["LEFT: L", "RIGHT: K"], new[] { "KeyLeft", "KeyRight" }.Select(k => Text($"Canvas/Settings/{k}/Label").Text));
        play.Dispose();

        // The next start of the game finds them stored.
        play = Session("Menu");
        // The first session is disposed before this one starts on the same folder, so what is read
        // here came from storage and not from the old world.
        world = play.World;
        play.Step(60);
        Assert.True(world.Ui.Press("Canvas/Settings Button"));
        play.Step(1);
        Assert.Equal("COLOUR-BLIND: ON", Text("Canvas/Settings/ColorBlind/Label").Text);
        Assert.Equal(["LEFT: L", "RIGHT: K"], new[] { "KeyLeft", "KeyRight" }.Select(k => Text($"Canvas/Settings/{k}/Label").Text));
        // The labels show capitals, but the stored keys are lower-case characters.
        Assert.Equal(('l', 'k'), (Controls.In(world).Left, Controls.In(world).Right));
        play.Dispose();
    }

    [Fact]
    public void The_pause_panel_switches_the_mode_during_a_run()
    {
        var play = Session("Game");
        var world = play.World;
        play.Step(60);
        play.Input.Key(Keys.Escape);
        play.Step(1);
        var label = world.FindPath("Canvas/Pause/Box/ColorBlind/Label")!.Get<Label>()!;
        Assert.Equal("COLOUR-BLIND: OFF", label.Text);
        Assert.True(world.Ui.Press("Canvas/Pause/Box/ColorBlind"));
        // The label was fetched once before the press, so this also shows that the same Label
        // object is updated in place. The next two lines check that the live mode and the stored
        // setting changed with it.
        Assert.Equal("COLOUR-BLIND: ON", label.Text);
        Assert.True(Glyphs.IsOn(world));
        Assert.Equal(1, world.Settings.GetInt(Glyphs.SettingKey));
        play.Dispose();
    }
}
