/*
 * Tests the compact level format by expanding it through the real content library. One test
 * compares a short level with the same level written out object by object, two check the wording
 * and position of error messages, and the last runs each mover word in a bare world and measures
 * where it leads. Level texts are written to a temporary folder, loaded from the returned path,
 * and either described as text, caught as a ContentException, or cloned and stepped.
 */
using System.Globalization;
using System.Text;

namespace Tintail.Game.Tests;

/// <summary>The short form of a level: rows of a few words, expanded into the objects the game reads.</summary>
public sealed class LevelFormTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and file names such as "broken" can be reused.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-levelform-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Reads the authored content, because the levels written here refer to its looks, track pieces
    /// and snakes.
    /// </summary>
    private static ContentLibrary Library() => Boot.CreateLibrary(Play.ContentRoot, new Log());

    private string Write(string name, string text) => _dir.Write(name + ".jsonc", text);

    private string Short(string name, string finish, params string[] rows) => ShortWith(name, finish, "", rows);

    private string ShortWith(string name, string finish, string more, params string[] rows) =>
        Write(name, $$"""
            { "format": 1, "kind": "level", "finish": {{finish}}, {{more}}
              "rows": [
            {{string.Join(",\n", rows.Select(r => $"    \"{r}\""))}}
              ] }
            """);

    [Fact]
    public void A_short_level_expands_to_the_objects_its_full_form_writes()
    {
        var library = Library();
        // The wall's lanes add up to the track width, 4 + 6 + 22 = 32, starting at x = -16. Yellow
        // is therefore centred at -14, the opening at -9 and Blue at 5. The root's name, "Lvl07",
        // comes from the file name.
        var shortForm = library.TemplateFromFile(ShortWith(
            "lvl07",
            "50",
            "\"look\": \"night\", \"start\": \"Blue\",",
            "20 wall Yellow 4 | open 6 Red | Blue 22",
            "30 gates Green | Blue",
            "40 enemy Red at 5 across, slide 2 in 1 pingpong easeInOutSine")).Roots[0];
        // The red block in the opening is numbered after both lanes, and gates count from 0 on
        // their own. The track is 110 long around z = 35, so it runs from -20 to 90, which is 40
        // past the finish. The enemy lies across the track, turned 90 degrees about y, so its
        // slide of 2 along local z is a move along x; that is why its clamp is 5 to 7.
        var fullForm = library.TemplateFromFile(Write("full", """
            { "format": 1, "kind": "template", "root": { "instance": "@looks/night", "name": "Lvl07", "overrides": { ":LevelTheme.StartColor": "Blue" }, "children": [
              { "name": "Track", "position": [0, -1.5, 35], "scale": [32, 1, 110], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Track" } ] },
              { "name": "RailL", "position": [-16.5, -0.6, 35], "scale": [1, 0.8, 110], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Rail" } ] },
              { "name": "RailR", "position": [16.5, -0.6, 35], "scale": [1, 0.8, 110], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Rail" } ] },
              { "name": "Stripe0", "position": [0, -0.99, 10], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe1", "position": [0, -0.99, 22], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe2", "position": [0, -0.99, 34], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe3", "position": [0, -0.99, 46], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe4", "position": [0, -0.99, 58], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe5", "position": [0, -0.99, 70], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "Stripe6", "position": [0, -0.99, 82], "scale": [32, 0.02, 0.5], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:TrackLine" } ] },
              { "name": "ObstacleYellow0", "instance": "@track/block", "tag": "Yellow", "position": [-14, 0, 20], "scale": [4, 2, 2], "overrides": { ":MeshRenderer.SharedMaterial": "mat:Yellow" } },
              { "name": "ObstacleBlue1", "instance": "@track/block", "tag": "Blue", "position": [5, 0, 20], "scale": [22, 2, 2], "overrides": { ":MeshRenderer.SharedMaterial": "mat:Blue" } },
              { "name": "ObstacleRed2", "instance": "@track/block", "tag": "Red", "position": [-9, 0, 20], "scale": [2.4, 2, 1.6], "overrides": { ":MeshRenderer.SharedMaterial": "mat:Red" } },
              { "name": "ChangeColorGreen0", "instance": "@track/halfgate", "position": [-8, 0, 30], "overrides": { ":ColorChange.tagtogive": "Green" } },
              { "name": "ChangeColorBlue1", "instance": "@track/halfgate", "position": [8, 0, 30], "overrides": { ":ColorChange.tagtogive": "Blue" } },
              { "name": "EnemyRed0", "instance": "@snakes/enemy", "position": [5, 0, 40], "rotation": [0, 90, 0], "overrides": {
                  ":EnemySnake.color": "Red", "ObstacleSnakeHead:tag": "Red",
                  "ObstacleSnakeHead:move.distance": [0, 0, 2], "ObstacleSnakeHead:move.time": 1,
                  "ObstacleSnakeHead:move.looptype": "pingPong", "ObstacleSnakeHead:move.easetype": "easeInOutSine",
                  "ObstacleSnakeHead:EnemySnakeHead.ClampPos": [5, 7] } },
              { "name": "FinishLine", "instance": "@track/finish", "position": [0, 0, 50] },
            ] } }
            """)).Roots[0];

        // Comparing descriptions as text makes a failure point at the first object or value that
        // differs.
        Assert.Equal(Describe(fullForm), Describe(shortForm));
    }

    /// <summary>
    /// Pairs a faulty row with the start of its message. The first entry spells the message out to
    /// the end, with the quoted row; the others stop at "in", since only the beginning is compared.
    /// The index is rows[1] because the test puts a valid gate in front. In the second entry, for
    /// example, the lanes come to 10 + 10 = 20 where 32 is needed.
    /// </summary>
    public static TheoryData<string, string> BrokenRows => new()
    {
        { "20 hedge Red 32", "rows[1]: \"hedge\" is not a kind of row (wall, block, gate, gates, enemy, twin) in \"20 hedge Red 32\"" },
        { "20 wall Red 10 | Blue 10", "rows[1]: the lanes are 20 wide; a wall's lanes span the track's 32 in" },
        { "20 wall Purple 32", "rows[1]: \"Purple\" is not a colour (Blue, Green, Red, Yellow) in" },
        { "20 wall Red ten | Blue 22", "rows[1]: a width is a number, not \"ten\" in" },
        { "20 wall Red 10 | | Blue 22", "rows[1]: a lane between two '|' is empty in" },
        { "20 wall Red 10 | open 2 Blue 3 | Blue 20", "rows[1]: a block 3 wide does not fit an opening 2 wide in" },
        { "20 block Red 4 at", "rows[1]: the block's x is missing in" },
        { "20 block Red 4 at 0, walk to 20 0 every 1", "rows[1]: a walk this quick steps past its corners; give it at least 3.6 s in" },
        { "20 block Red 4 at 0, shuttle 4 every 2, circle 3 every 2", "rows[1]: a row follows one path (shuttle, walk, circle, arc or spiral) in" },
        { "20 block Red 4 at 0, hop 3", "rows[1]: \"hop\" is not a mover (shuttle, walk, circle" },
        { "20 block Red 4 at 0, shuttle 4 every -2", "rows[1]: the shuttle's period is a time in seconds above 0 (\"4\" or \"4s\"), not \"-2\" in" },
        { "20 gate Blue, spin 90", "rows[1]: \"spin 90\" does not go with this kind of row in" },
        { "20 enemy Red at 3", "rows[1]: say whether the enemy lies along the track or across it in" },
        { "20 enemy Red at 3 along, spin 90", "rows[1]: an enemy moves by \"slide DX in T\" only in" },
        { "20 twin Blue to 10", "rows[1]: the section ends at 10, before it begins in" },
        { "twenty wall Red 32", "rows[1]: the row's z (its first word) is a number, not \"twenty\" in" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_broken_row_is_named_with_its_file_line_and_words(string row, string message)
    {
        var path = Short("broken", "100", "10 gate Blue", row);
        var e = Assert.Throws<ContentException>(() => Library().TemplateFromFile(path));
        Assert.StartsWith($"{path}:4: {message}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_without_its_finish_or_with_a_key_it_does_not_know_is_refused()
    {
        // One library serves all four files, so a refused file must not keep it from judging the
        // next.
        var library = Library();
        Assert.Equal(
            $"{_dir.PathOf("a.jsonc")}:1: finish: the z of the finish line, a number above 0, is missing",
            Assert.Throws<ContentException>(() => library.TemplateFromFile(Write("a", """{ "format": 1, "kind": "level", "rows": [] }"""))).Message);
        Assert.Equal(
            $"{_dir.PathOf("b.jsonc")}:2: lenght: unknown key (a level has finish, look, start, rows, objects, components)",
            Assert.Throws<ContentException>(() => library.TemplateFromFile(Write("b", "{ \"format\": 1, \"kind\": \"level\", \"finish\": 9,\n \"lenght\": 3 }"))).Message);
        Assert.Equal(
            $"{_dir.PathOf("c.jsonc")}:2: look: there is no look \"mars\" in looks/ (autumn, candy, dawn, desert, dusk, ember, forest, meadow, night, ocean, snow, storm)",
            Assert.Throws<ContentException>(() => library.TemplateFromFile(Write("c", "{ \"format\": 1, \"kind\": \"level\", \"finish\": 9,\n \"look\": \"mars\" }"))).Message);
        Assert.Equal(
            $"{_dir.PathOf("d.jsonc")}:2: start: \"Pink\" is not a colour (Blue, Green, Red, Yellow)",
            Assert.Throws<ContentException>(() => library.TemplateFromFile(Write("d", "{ \"format\": 1, \"kind\": \"level\", \"finish\": 9,\n \"start\": \"Pink\" }"))).Message);
    }

    /// <summary>
    /// Times are picked at turning points of the motion. A shuttle of 20 every 8 from -10 is at 10
    /// after half a period and home after 8 s. The closed walk has three legs in 6 s, so it reaches
    /// its corners at 2 s and 4 s, the second at z = 30 + 8 = 38. A circle of 6 starts at x = 6,
    /// giving z = 36 after a quarter and x = -6 after a half. Breathe adds to the width, 2 + 3 = 5,
    /// whereas grow replaces it with 8.
    /// </summary>
    [Theory]
    // row; seconds of game time; the obstacle's x, z (or scale x, or turn about y) then
    [InlineData("30 block Red 2 at -10, shuttle 20 every 8", 4, "x", 10)]
    [InlineData("30 block Red 2 at -10, shuttle 20 every 8", 8, "x", -10)]
    [InlineData("30 block Red 2 at 0, shuttle 10 every 2 eased", 0.5, "x", 10)]
    [InlineData("30 block Red 2 at 0, shuttle 10 every 2 eased", 1.5, "x", 0)]
    [InlineData("30 block Red 2 at 0, walk to 8 0 to 8 8 every 6 closed", 2, "x", 8)]
    [InlineData("30 block Red 2 at 0, walk to 8 0 to 8 8 every 6 closed", 4, "z", 38)]
    [InlineData("30 block Red 2 at 0, circle 6 every 4", 1, "z", 36)]
    [InlineData("30 block Red 2 at 0, circle 6 every 4", 2, "x", -6)]
    [InlineData("30 block Red 2 at 0, arc 6 90 every 4", 2, "z", 36)]
    [InlineData("30 block Red 2 at 0, arc 6 90 every 4", 4, "x", 6)]
    [InlineData("30 block Red 2 at 0, sway 4 every 2", 0.5, "x", 4)]
    [InlineData("30 block Red 2 at 0, breathe 3 every 2", 0.5, "sx", 5)]
    [InlineData("30 block Red 2 at 0, spin 90", 1, "turn", 90)]
    [InlineData("30 block Red 2 at 0, slide 6 in 2", 2, "x", 6)]
    [InlineData("30 block Red 2 at 0, slide 6 in 2", 4, "x", 0)]
    [InlineData("30 block Red 2 at 0, grow 8 in 1", 1, "sx", 8)]
    [InlineData("30 block Red 2 at 0, zigzag 3 every 2 drift 2", 0.5, "x", 3)]
    [InlineData("30 block Red 2 at 0, zigzag 3 every 2 drift 2", 1, "z", 32)]
    [InlineData("30 block Red 2 at 0, swing 3 every 2", 0.5, "x", 3)]
    [InlineData("30 block Red 2 at 0, rock 30 every 2", 0.5, "turn", 30)]
    [InlineData("30 wall Red 14 | open 4 | Blue 14, slide 5 in 1", 1, "x", 5)]
    public void A_mover_word_moves_its_row_as_it_says(string row, double seconds, string what, double expected)
    {
        var template = Library().TemplateFromFile(Short("mover", "100", row)).Roots[0];
        // Makes an exception inside a component's callback fail the test at that step.
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var level = world.Clone(template);
        // A lone block moves by itself, but a moving wall is carried by a "Row" object. In the
        // wall case the red lane is centred at -9 and would only get to -4, so the expected x of 5
        // is the row's own position, which starts at 0.
        var moving = level.Children.First(c => c.Name.StartsWith("Obstacle", StringComparison.Ordinal) || c.Name.StartsWith("Row", StringComparison.Ordinal)).Transform;
        // Game time is counted in steps of a sixtieth, so 0.5 s is 30 steps. Rounding guards
        // against a product just below a whole number.
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }

        // Position is read in world space, but width as local scale. Any other word, here "turn",
        // reads the heading.
        var value = what switch
        {
            "x" => moving.Position.X,
            "z" => moving.Position.Z,
            "sx" => moving.LocalScale.X,
            _ => Turn(moving.Rotation),
        };
        // The slack of 0.5 is in the unit measured. The shuttle of 20 every 8 covers about 0.08 a
        // step, so a step more or less passes; spin 90 turns 1.5 degrees a step, so there the step
        // count must be exact.
        Assert.True(Math.Abs(value - expected) < 0.5, $"{what} is {value} after {seconds} s, not {expected}");
    }

    /// <summary>
    /// Turns the +z axis and measures its angle from +z on the ground plane. A quarter turn gives
    /// (1, 0, 0) and so 90. The sign is dropped, so turning left or right gives the same value,
    /// between 0 and 180.
    /// </summary>
    private static float Turn(Quat q)
    {
        var forward = Vec3.Transform(Vec3.UnitZ, q);
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return MathF.Abs(degrees);
    }

    /// <summary>Every object under the root: path, tag, active flag, local pose and scale, components with their materials, in order.</summary>
    private static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        Walk(root, "");
        return text.ToString();

        // Writes an object before its children, in child order, so reordered siblings count as a
        // difference.
        void Walk(SceneObject o, string parent)
        {
            var path = parent.Length == 0 ? o.Name : parent + "/" + o.Name;
            var t = o.Transform;
            // Rounding keeps tiny arithmetic differences between computed and written-out numbers
            // from counting, and the invariant culture keeps the decimal point the same on any
            // machine.
            text.Append(CultureInfo.InvariantCulture, $"{path} [{o.Tag}] {o.ActiveSelf} {t.LocalPosition:0.###} {t.LocalEulerAngles:0.#} {t.LocalScale:0.###}:");
            foreach (var c in o.Components)
            {
                text.Append(' ').Append(c.GetType().Name);
                // Adds the values that the written-out form sets through overrides. A component
                // type without a case here is compared by name and order alone, so a new setting
                // in the short form needs a case to be checked.
                switch (c)
                {
                    case MeshRenderer r:
                        // A renderer without a material prints empty brackets and does not throw.
                        text.Append('(').Append(r.SharedMaterial?.Name).Append(')');
                        break;
                    case BoxCollider b:
                        text.Append(CultureInfo.InvariantCulture, $"({b.Size:0.##})");
                        break;
                    case LevelTheme theme:
                        // The sky is included because it comes from the look, so a level given the
                        // wrong look can show up here even when its start colour matches.
                        text.Append(CultureInfo.InvariantCulture, $"({theme.StartColor} {theme.Sky})");
                        break;
                    case ColorChange g:
                        text.Append('(').Append(g.tagtogive).Append(')');
                        break;
                    case EnemySnake e:
                        text.Append('(').Append(e.color).Append(')');
                        break;
                    case EnemySnakeHead h:
                        text.Append(CultureInfo.InvariantCulture, $"({h.ClampPos})");
                        break;
                    case move m:
                        // Covers distance, time, loop type and easing, which together carry the
                        // row's "slide 2 in 1 pingpong easeInOutSine".
                        text.Append(CultureInfo.InvariantCulture, $"({m.distance} {m.time} {m.looptype} {m.easetype})");
                        break;
                }
            }

            text.Append('\n');
            foreach (var child in o.Children)
            {
                Walk(child, path);
            }
        }
    }
}
