using System.Globalization;
using Tintail.Desktop.Headless;
using Tintail.Desktop.Solving;
using Tintail.Game;

namespace Tintail.Desktop.Tests;

/// <summary>The solver: it finds a way through levels it has never seen, or says why there is none.</summary>
public sealed class LevelSolverTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-solve-");

    public void Dispose() => _dir.Dispose();

    private static SolveOptions Options => new() { ContentRoot = Play.ContentRoot };

    /// <summary>Plays <paramref name="script"/> on the level file in a game session, as the headless runner would: did it complete it?</summary>
    private static bool Completes(string file, string script)
    {
        var world = GameSession.Create(new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", "0")] }, headless: true);
        try
        {
            world.Find<GameManagerSlither>()!.LevelObject = [ContentLibrary.Of(world)!.TemplateFromFile(file).Roots[0]];
            var input = InputScript.Parse(script);
            world.Input.Source = new ScriptedInput(input, world);
            for (var f = 0; f < input.LastFrame + 200; f++)
            {
                world.Step(1f / 60f);
            }

            return world.FindPath("Canvas/LevelComplete")!.ActiveSelf && !world.FindPath("Canvas/LevelFailed")!.ActiveSelf;
        }
        finally
        {
            GameSession.End(world);
        }
    }

    public static TheoryData<string, string> UnseenLevels => new()
    {
        // Short form: a wall to weave through, a shuttle that sweeps the middle, half gates to choose between
        // (only Green passes the wall after them), a Blue enemy across the way for a Green snake.
        {
            "short",
            """
            { "format": 1, "kind": "level", "finish": 150,
              "rows": [
                "30 wall Yellow 20 | open 6 | Blue 6",
                "50 block Blue 6 at -8, shuttle 16 every 3",
                "70 gates Yellow | Green",
                "90 wall Blue 12 | Green 8 | Yellow 12",
                "115 enemy Blue at 12 across",
              ] }
            """
        },

        // Short form with a Green twin beside the Red snake: the wall at 70 leaves the snake one opening and the
        // twin another, met together only over 1.5 units of x; then a block shuttles across the snake's half, so
        // that no x stays open while it passes.
        {
            "twin",
            """
            { "format": 1, "kind": "level", "finish": 190,
              "rows": [
                "30 wall Yellow 20 | open 6 | Blue 6",
                "50 twin Green to 120",
                "70 wall Blue 4 | open 6 | Yellow 10 | open 6 | Red 6",
                "95 block Yellow 4 at -4, shuttle -6 every 2",
                "140 gate Green",
                "160 wall Red 12 | Green 8 | Blue 12",
              ] }
            """
        },

        // Full form, written by hand: only the half gate on the right gives the colour the last wall lets through.
        {
            "full",
            """
            { "format": 1, "kind": "template", "root": { "name": "Hand", "children": [
              { "name": "Track", "position": [0, -1.5, 50], "scale": [32, 1, 140], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Track" } ] },
              { "name": "ObstacleBlueWall", "instance": "@track/block", "tag": "Blue", "position": [-6, 0, 40], "scale": [20, 2, 2] },
              { "name": "ObstacleGreenPost", "instance": "@track/block", "tag": "Green", "position": [10, 0, 70], "scale": [12, 2, 2] },
              { "name": "ChangeColorYellow", "instance": "@track/halfgate", "position": [8, 0, 55], "overrides": { ":ColorChange.tagtogive": "Yellow" } },
              { "name": "ObstacleYellowPass", "instance": "@track/block", "tag": "Yellow", "position": [0, 0, 90], "scale": [32, 2, 2] },
              { "name": "FinishLine", "instance": "@track/finish", "position": [0, 0, 110] },
            ] } }
            """
        },
    };

    [Theory]
    [MemberData(nameof(UnseenLevels))]
    public void A_level_it_has_never_seen_is_solved_and_the_input_written_completes_it(string name, string level)
    {
        var file = _dir.Write(name + ".jsonc", level);
        var script = _dir.PathOf(name + ".input");
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.True(Program.Run(["solve", file, "--out", script, "--content", Play.ContentRoot], output, errors) == 0, errors.ToString());

        Assert.StartsWith($"{file}: solved in ", output.ToString(), StringComparison.Ordinal);
        Assert.True(Completes(file, File.ReadAllText(script)), "the input written does not complete the level");
    }

    [Fact]
    public void A_row_that_closes_every_lane_is_named_with_what_stands_in_it()
    {
        var file = _dir.Write("closed.jsonc", """
            { "format": 1, "kind": "level", "finish": 120,
              "rows": [
                "30 wall Yellow 10 | open 12 | Blue 10",
                "60 wall Blue 10 | Green 12 | Yellow 10",
              ] }
            """);

        var result = LevelSolver.Solve(LevelToSolve.FromFile(file), Options);

        Assert.False(result.IsSolved);
        Assert.Null(result.Script);
        Assert.Equal("the row at z = 60 closes every lane to a Red snake (ObstacleBlue2, ObstacleGreen3, ObstacleYellow4)", result.Reason);
        Assert.Equal($"{file}: no solution: {result.Reason}", result.ToString());
    }

    [Theory]
    [InlineData(-10f, 10f, 0f, 2f, 0f)]
    [InlineData(-10f, 10f, 9.5f, 2f, 8f)]
    [InlineData(-10f, 10f, -12f, 2f, -8f)]
    [InlineData(1f, 2f, 5f, 0.5f, 1.5f)]
    // Half the width in from each end: in floats the two ends can cross (1.3472923 against 1.3472922).
    [InlineData(0.16908225f, 2.525502f, 0f, 1.1782099f, 1.3472922f)]
    public void The_head_is_steered_inside_an_opening_however_narrow(float min, float max, float head, float inset, float expected)
    {
        var x = new Span(min, max).Inside(head, inset);

        Assert.Equal(expected, x, 5);
        Assert.InRange(x, min, max);
    }

    [Fact]
    public void The_figures_are_the_narrowest_opening_taken_and_the_quickest_change_of_lane()
    {
        // Openings 6 wide (the head is 2 across: 4 units, 40 pixels of drag), the second row's on the other
        // side: from leaving the first row (its blocks and the head 2 deep each) to meeting the second is 8
        // units, 0.67 s at 12 units a second.
        var file = _dir.Write("figures.jsonc", """
            { "format": 1, "kind": "level", "finish": 80,
              "rows": [
                "30 wall Blue 4 | open 6 | Yellow 22",
                "42 wall Yellow 22 | open 6 | Blue 4",
              ] }
            """);

        var figures = LevelSolver.Solve(LevelToSolve.FromFile(file), Options).Figures!;

        Assert.Equal(40, figures.CorridorPixels);
        Assert.StartsWith("the head at z = ", figures.CorridorAt, StringComparison.Ordinal);
        Assert.InRange(figures.ReactSeconds!.Value, 0.6, 0.75);
        Assert.Equal(Math.Round((30.0 / 40) + (0.3 / figures.ReactSeconds.Value), 2), figures.Difficulty);
    }

    [Fact]
    public void The_solve_command_writes_the_input_and_says_no_solution_with_exit_1()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var script = _dir.PathOf("level1.input");
        Assert.Equal(0, Program.Run(["solve", "1", "--out", script, "--content", Play.ContentRoot], output, errors));
        Assert.StartsWith("level 1: solved in ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains($"the input is in {script}", output.ToString(), StringComparison.Ordinal);
        Assert.True(InputScript.Load(script).Events.Count > 1);

        var closed = _dir.Write("closed.jsonc", """{ "format": 1, "kind": "level", "finish": 60, "rows": [ "30 wall Blue 32" ] }""");
        errors = new StringWriter();
        Assert.Equal(1, Program.Run(["solve", closed, "--content", Play.ContentRoot], output, errors));
        Assert.Equal($"{closed}: no solution: the row at z = 30 closes every lane to a Red snake (ObstacleBlue0)\n", errors.ToString().Replace("\r", "", StringComparison.Ordinal));

        errors = new StringWriter();
        Assert.Equal(1, Program.Run(["solve", "99", "--content", Play.ContentRoot], output, errors));
        Assert.StartsWith("tintail solve: there is no level 99: the game has levels 1 to ", errors.ToString(), StringComparison.Ordinal);

        var broken = _dir.Write("broken.jsonc", "{ \"format\": 1, \"kind\": \"level\", \"finish\": 60,\n \"rows\": [ \"30 wall Blue 31\" ] }");
        errors = new StringWriter();
        var table = _dir.PathOf("table.md");
        Assert.Equal(1, Program.Run(["solve", broken, "--table", table, "--content", Play.ContentRoot], output, errors));
        Assert.Contains($"{broken}:2: rows[0]: the lanes are 31 wide", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("| broken | — | Red | does not load | no solution |", File.ReadAllText(table), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_level_of_the_game_is_solved_and_the_guide_shows_its_figures()
    {
        // Side by side, a core each: a level with no way through fails here with its file and why.
        var levels = Levels.Numbers.Select(LevelToSolve.Numbered).ToList();

        var results = SolveCommand.Solve(levels, Play.ContentRoot);

        var unsolved = results.Where(r => !r.IsSolved).Select(r => $"{Levels.File(r.Level.Number)}, {r}").ToList();
        Assert.True(unsolved.Count == 0, string.Join('\n', unsolved));
        Assert.All(results, r => Assert.True(r.Figures!.Difficulty > 0 && r.Figures.LengthSeconds > 0, $"{r.Level} has no figures"));

        // The author's guide shows these levels and figures: a level added or changed is added there by the command.
        var guide = Path.Combine(Play.ContentRoot, "..", "docs", "levels.md");
        var text = File.ReadAllText(guide).Replace("\r", "", StringComparison.Ordinal);
        var table = SolveCommand.Table(results, Boot.CreateLibrary(Play.ContentRoot, new Log()));
        Assert.True(
            SolveCommand.WithTable(text, table) == text,
            $"the table of levels in docs/levels.md is out of date: run `tintail solve all --table docs/levels.md` (from the repository: dotnet run -c Release --project src/Tintail.Desktop -- solve all --table docs/levels.md). It should read:\n{table}");
    }

    [Fact]
    public void The_levels_bring_in_one_idea_at_a_time_and_each_comes_back()
    {
        // The ramp: after the first level (walls, two colours and a gate: the game itself), a level brings in
        // one idea at most, among ideas the player has met, and every idea is met in three levels or more.
        var library = Boot.CreateLibrary(Play.ContentRoot, new Log());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var levelsWith = new Dictionary<string, int>(StringComparer.Ordinal);
        var crowded = new List<string>();
        foreach (var number in Levels.Numbers)
        {
            var ideas = LevelSurvey.Of(library.Template($"@levels/{Levels.File(number)}"), "Red");
            var fresh = ideas.Where(seen.Add).ToList();
            if (number > 1 && fresh.Count > 1)
            {
                crowded.Add($"level {number} ({Levels.File(number)}) brings in {string.Join(", ", fresh)} at once");
            }

            foreach (var idea in ideas)
            {
                levelsWith[idea] = levelsWith.GetValueOrDefault(idea) + 1;
            }
        }

        Assert.True(crowded.Count == 0, string.Join('\n', crowded));
        var rare = levelsWith.Where(i => i.Value < 3).Select(i => $"{i.Key} is in {i.Value} level(s) only").ToList();
        Assert.True(rare.Count == 0, string.Join('\n', rare));
    }

    [Fact]
    public void The_table_of_levels_names_each_idea_where_it_first_comes()
    {
        var library = Boot.CreateLibrary(Play.ContentRoot, new Log());
        var results = SolveCommand.Solve([LevelToSolve.Numbered(1), LevelToSolve.Numbered(2)], Play.ContentRoot);

        var table = SolveCommand.Table(results, library).Split('\n');

        Assert.StartsWith("| # | level | look | starts | ideas (new ones in bold) |", table[0], StringComparison.Ordinal);
        Assert.StartsWith("| 1 | level01 | ", table[2], StringComparison.Ordinal);
        Assert.Contains("**walls**", table[2], StringComparison.Ordinal);
        Assert.DoesNotContain("**walls**", table[3], StringComparison.Ordinal);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"| {results[1].Figures!.Difficulty:0.00} | {results[1].Figures!.LengthSeconds:0.0} s |"), table[3], StringComparison.Ordinal);

        // Then each idea: where it comes in, what else is new there, and every level that has it.
        Assert.Contains("| walls | 1 | Red, Blue, gate | 2: 1, 2 |", table);
        Assert.Contains("| gate | 1 | walls, Red, Blue | 2: 1, 2 |", table);
    }
}
