/*
 * Builds a table of damaged or extreme inputs, runs the game on them and judges its exit code, its
 * output and the files it leaves. Run takes the rows from Cases, which calls one builder per kind
 * of input, and hands them in parallel to RunRow. RunRow asks for a scratch folder, starts a
 * promotion server if the row has one, calls Setup, fills in the placeholders, runs the game and
 * checks the result. A row with Until goes through RunUntil, which ends the game itself. Rows run
 * side by side and share the context and the section, so a Setup should write only below the
 * folder it is given.
 */
using System.Text;
using Tintail.PromoServer;

namespace Tintail.Reliability;

/// <summary>
/// One hostile input: what is put in the row's folder, the command line (where "{dir}" is the folder and
/// "{server}" the row's promotion server), the exit code and the lines the game must print, and what
/// must hold of the folder afterwards.
/// </summary>
internal sealed record HostileCase(string Kind, string Name, string[] Args, int Exit, string[] Expect)
{
    /// <summary>Writes the row's files into its folder.</summary>
    public Action<string, SuiteContext>? Setup { get; init; }

    /// <summary>The promotion server's catalogue and videos (a server runs for the row when set).</summary>
    public (string Catalogue, (string Name, int Clip)[] Videos)? Server { get; init; }

    /// <summary>Texts that must not appear.</summary>
    public string[] Absent { get; init; } = [];

    /// <summary>A last look at the folder: null when all is well, else what is wrong.</summary>
    public Func<string, string?>? After { get; init; }

    /// <summary>The row needs the machine online (promotions sync only then).</summary>
    public bool Online { get; init; }

    /// <summary>
    /// For a run whose outcome comes in the background (a sync): the run goes on until this holds of the
    /// folder and the output (at most 30 s), then is ended with SIGTERM, as a player quitting would.
    /// </summary>
    public Func<string, GameProcess, bool>? Until { get; init; }

    /// <summary>
    /// Variables to change for the run, where a null value means the variable is removed. RunRow
    /// hands them on only for a row without Until.
    /// </summary>
    public IReadOnlyDictionary<string, string?>? Env { get; init; }
}

/// <summary>
/// The table of hostile inputs: settings files, content files, input scripts, command lines, remote
/// documents, catalogues, video names and store ids, each run through the real game with the message it
/// must give. A row passes when the exit code and every expected text match, nothing crashed, and the
/// row's own last check holds.
/// </summary>
internal static class HostileInputs
{
    /// <summary>
    /// The shortest useful run, ten frames of the menu without a window. Builders spread it first
    /// and add their own options, and a few settings rows swap "Menu" for "Game" in the result.
    /// </summary>
    private static readonly string[] Menu = ["--headless", "--scene", "Menu", "--frames", "10"];

    /// <summary>What no row may print: a crash, or an unhandled exception.</summary>
    private static readonly string[] Crash = ["Unhandled exception", "   at Tintail.", "Segmentation fault", "core dumped"];

    /// <summary>
    /// Builds the table anew on each call. Nothing touches the disk here: the file work sits in
    /// delegates that RunRow calls later, though the large texts for remote documents and
    /// catalogues are made at once.
    /// </summary>
    public static IReadOnlyList<HostileCase> Cases()
    {
        var cases = new List<HostileCase>();
        Settings(cases);
        Content(cases);
        Scripts(cases);
        CommandLines(cases);
        RemoteDocuments(cases);
        Promotions(cases);
        return cases;
    }

    /// <summary>
    /// Runs the table with at most Jobs rows at a time and records the results in the section,
    /// which the parallel rows share. The order in which rows finish is not fixed.
    /// </summary>
    public static void Run(SuiteContext context, Section section)
    {
        var cases = Cases();
        // Asked once before the loop, so the rows agree on whether the machine is online.
        var online = SuiteContext.Online();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = context.Options.Jobs }, row =>
        {
            if (row.Online && !online)
            {
                section.Add("rows skipped (offline)");
                return;
            }

            RunRow(context, section, row);
        });

        // The count is that of the whole table, so rows skipped offline are in it as well as under
        // their own entry.
        section.Add("rows", cases.Count);
    }

    /// <summary>
    /// Plays one row from setup to verdict. Problems are gathered in a list rather than thrown, so
    /// one failure message can name a wrong exit code and several missing texts together.
    /// </summary>
    private static void RunRow(SuiteContext context, Section section, HostileCase row)
    {
        var dir = context.Scratch.NewDir("input-" + Slug(row.Kind + "-" + row.Name));
        FolderServer? server = null;
        try
        {
            if (row.Server is { } served)
            {
                // The server's files lie inside the row's own folder, under "served". Checks that
                // search the folder for stray videos leave out paths with that word, so the name
                // must stay the same in both places.
                var folder = Path.Combine(dir, "served");
                Directory.CreateDirectory(Path.Combine(folder, "videos"));
                File.WriteAllText(Path.Combine(folder, "catalogue.json"), served.Catalogue);
                foreach (var (name, clip) in served.Videos)
                {
                    File.WriteAllBytes(Path.Combine(folder, "videos", name), context.Clips[clip]);
                }

                // Made after its files are written and before the arguments are filled in, because
                // "{server}" needs its address.
                server = new FolderServer(folder);
            }

            // Setup must come before the run, since the game reads these files when it starts.
            row.Setup?.Invoke(dir, context);
            // Replaces the placeholders wherever they stand in an argument, so "{dir}/data"
            // becomes a path below the row's folder. With no server, "{server}" turns into an
            // empty text.
            var args = row.Args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{server}", server?.BaseAddress ?? "", StringComparison.Ordinal));
            using var run = row.Until is { } until ? RunUntil(context, dir, args, until) : context.Run(dir, args, env: row.Env);
            var output = run.Output;
            var problems = new List<string>();
            if (run.ExitCode != row.Exit)
            {
                problems.Add($"exit {run.ExitCode}, not {row.Exit}");
            }

            // Expected texts are looked for anywhere in the joined output, in no particular order.
            // "{dir}" is filled in here too, so that a message can be checked together with the
            // path it names; the Absent texts get no such replacement.
            foreach (var e in row.Expect)
            {
                if (!output.Contains(e.Replace("{dir}", dir, StringComparison.Ordinal), StringComparison.Ordinal))
                {
                    problems.Add($"no \"{e}\"");
                }
            }

            foreach (var a in row.Absent.Concat(Crash))
            {
                if (output.Contains(a, StringComparison.Ordinal))
                {
                    problems.Add($"it printed \"{a}\"");
                }
            }

            // The last check runs only when the exit code and the texts were right. Some checks
            // open dump.json or a settings file directly and would throw if a failed run had not
            // written it.
            if (problems.Count == 0 && row.After?.Invoke(dir) is { } after)
            {
                problems.Add(after);
            }

            // The message carries the last 12 output lines and the folder's path, and a failed
            // row's folder is marked to be kept so that it can be looked into.
            if (!section.Check(problems.Count == 0, () => $"{row.Kind}: {row.Name}: {string.Join("; ", problems)}\n    output:\n      {string.Join("\n      ", run.Lines.TakeLast(12))}\n    folder: {dir}"))
            {
                context.Scratch.Keep(dir);
            }
        }
        finally
        {
            server?.Dispose();
        }
    }

    /// <summary>
    /// Polls the row's condition every 20 ms until it holds, the game ends or 30 s pass, and then
    /// stops the game in the same way. Running out of time is not reported here: the caller sees it
    /// through a missing text or a failed last check. The condition is first asked right after the
    /// start, so it must cope with files that do not exist yet.
    /// </summary>
    private static GameProcess RunUntil(SuiteContext context, string dir, IEnumerable<string> args, Func<string, GameProcess, bool> until)
    {
        var run = context.Start(dir, args);
        var stop = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < stop && !run.HasExited && !until(dir, run))
        {
            Thread.Sleep(20);
        }

        // Does nothing if the game has already ended. Otherwise the game has 30 s to finish by
        // itself, and waiting for its exit also reads the output to its end before the caller
        // looks at it.
        run.Terminate();
        if (!run.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // A game that ignores SIGTERM is killed. The killed process does not report exit code
            // 0, which the rows with Until expect, so the row fails.
            run.Kill();
            run.WaitForExit(TimeSpan.FromSeconds(10));
        }

        return run;
    }

    /// <summary>
    /// Makes a short folder name: ASCII letters in lower case and digits stay, anything else
    /// becomes "-", and the result is cut at 40 characters. "content file-nested 200,000 deep, in
    /// the game" gives "content-file-nested-200-000-deep--in-the".
    /// </summary>
    private static string Slug(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        }

        return sb.Length > 40 ? sb.ToString(0, 40) : sb.ToString();
    }

    /// <summary>
    /// Writes text as UTF-8 without a byte-order mark, making the parent folders first, so a Setup
    /// can name "data/LumoAds/adsData.json" in an empty folder.
    /// </summary>
    private static void Write(string dir, string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The same for raw bytes, needed where the file must hold a byte-order mark, invalid UTF-8 or
    /// a video.
    /// </summary>
    private static void WriteBytes(string dir, string relative, byte[] bytes)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A copy of the game's content in {dir}/content, then <paramref name="change"/> applied to it.</summary>
    private static Action<string, SuiteContext> ContentCopy(Action<string> change) => (dir, context) =>
    {
        // The copy goes below the row's folder, so the change never edits the repository's
        // content, which other rows may be copying at that moment.
        var to = Path.Combine(dir, "content");
        foreach (var f in Directory.GetFiles(context.Repo.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(context.Repo.Content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying does not overwrite: it throws if the target exists, so this can be applied
            // only once to a folder.
            File.Copy(f, target);
        }

        change(to);
    };

    /// <summary>
    /// Wraps the text in matching brackets: Nested(2, "0") is "[[0]]". The result is well-formed
    /// JSON, so only a limit on depth can be the reason to refuse it.
    /// </summary>
    private static string Nested(int depth, string inner) => new string('[', depth) + inner + new string(']', depth);

    /// <summary>
    /// Answers in the form After wants, null for success and otherwise the problem. A missing dump
    /// counts as a failure too. The text is compared literally, so it must have the dump's own
    /// spacing, as in "currentlevel":3 without a blank.
    /// </summary>
    private static string? DumpHas(string dir, string text) =>
        File.Exists(Path.Combine(dir, "dump.json")) && File.ReadAllText(Path.Combine(dir, "dump.json")).Contains(text, StringComparison.Ordinal)
            ? null
            : $"the dump does not show {text}";

    /// <summary>
    /// Bad settings must not keep the game from running, so the rows here expect exit code 0 and
    /// tell the cases apart by warnings, the dump and the files left behind.
    /// </summary>
    private static void Settings(List<HostileCase> cases)
    {
        string[] Args(params string[] more) => [.. Menu, "--data-dir", "{dir}/data", "--dump", "{dir}/dump.json", .. more];
        const string Kind = "settings file";
        // The text stops after a comma with no closing brace, like a file cut off while being
        // written. Exactly one file set aside must be found.
        cases.Add(new(Kind, "not JSON", Args(), 0, ["could not be read", "using defaults. The file was kept as"])
        {
            Setup = (d, _) => Write(d, "data/settings.json", "{\"currentlevel\": 3,"),
            After = d => Directory.GetFiles(Path.Combine(d, "data"), "settings.json.corrupt-*").Length == 1 ? null : "the bad file was not kept aside",
        });
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, and they stand inside a string whose
        // quotes and braces are otherwise right. The encoding is therefore the only thing wrong.
        cases.Add(new(Kind, "invalid UTF-8", Args(), 0, ["(it is not valid UTF-8 text); using defaults. The file was kept as"])
        {
            Setup = (d, _) => WriteBytes(d, "data/settings.json", [.. "{\"currentlevel\": \""u8, 0xFF, 0xFE, .. "\"}"u8]),
        });
        // The mark is no damage: the game must skip it and still read level 3, which the dump then
        // shows.
        cases.Add(new(Kind, "a byte-order mark", Args(), 0, [])
        {
            Setup = (d, _) => WriteBytes(d, "data/settings.json", [0xEF, 0xBB, 0xBF, .. "{\"currentlevel\": 3}"u8]),
            Absent = ["warning: Stored settings"],
            After = d => DumpHas(d, "\"currentlevel\":3"),
        });
        // A folder cannot be replaced by writing a file. The --set gives the game a change to
        // save, so that the failed write happens and is reported without ending the run.
        cases.Add(new(Kind, "a folder in its place", Args("--set", "IsSoundOn=0"), 0, ["warning: Stored settings: could not write", "the values are kept in memory and the next change tries again"])
        {
            Setup = (d, _) => Directory.CreateDirectory(Path.Combine(d, "data", "settings.json")),
        });
        cases.Add(new(Kind, "a folder where its temporary file goes", Args("--set", "IsSoundOn=0"), 0, [])
        {
            Setup = (d, _) => Directory.CreateDirectory(Path.Combine(d, "data")),
            After = d => File.ReadAllText(Path.Combine(d, "data", "settings.json")).Contains("\"IsSoundOn\": 0", StringComparison.Ordinal) ? null : "the setting was not saved",
        });
        // 2147483647 is the largest 32-bit integer, and the Game scene must show the number after
        // it. Adding one in 32 bits would wrap to -2147483648 instead of the expected 2147483648.
        cases.Add(new(Kind, "the last 32-bit level", [.. Args().Select(a => a == "Menu" ? "Game" : a)], 0, [])
        {
            Setup = (d, _) => Write(d, "data/settings.json", "{\"currentlevel\": 2147483647}"),
            Absent = ["error:"],
            After = d => DumpHas(d, "\"text\":\"2147483648\""),
        });
        // Needs the Game scene as well, since the message is about the level being played.
        cases.Add(new(Kind, "a negative level", [.. Args().Select(a => a == "Menu" ? "Game" : a)], 0, ["stored \"currentlevel\" is -5; playing level 1."])
        {
            Setup = (d, _) => Write(d, "data/settings.json", "{\"currentlevel\": -5}"),
        });
        cases.Add(new(Kind, "a value of the wrong type", Args(), 0, [])
        {
            Setup = (d, _) => Write(d, "data/settings.json", "{\"IsSoundOn\": \"loud\", \"currentlevel\": [1]}"),
            Absent = ["error:"],
        });
    }

    /// <summary>
    /// Rows that damage a copy of the game's content. Most go through the validate command, which
    /// must return 1 for bad content and name the file in its message.
    /// </summary>
    private static void Content(List<HostileCase> cases)
    {
        const string Kind = "content file";
        string[] validate = ["validate", "{dir}/content"];
        string Level(string c) => Path.Combine(c, "levels", "level01.jsonc");

        // Level 1 written anew around the hostile part (objects in the full form), whatever its own text is.
        string LevelWith(string objects) => "{ \"format\": 1, \"kind\": \"level\", \"finish\": 100,\n  \"objects\": [\n" + objects + "\n  ] }\n";
        cases.Add(new(Kind, "nested 200,000 deep", validate, 1, ["levels/level01.jsonc:", "nest more than 100 deep here (the limit is 100)"])
        {
            Absent = ["levels/level01.jsonc:1: "], // the line of the nesting, not the top of the file
            Setup = ContentCopy(c => File.WriteAllText(Level(c), LevelWith("    { \"name\": \"Deep\", \"position\": " + Nested(200_000, "0") + " }"))),
        });
        // The same file as in the row before, loaded by the game instead of the validator, so that
        // both ways in keep the depth limit.
        cases.Add(new(Kind, "nested 200,000 deep, in the game", ["--headless", "--scene", "Game", "--frames", "5", "--content", "{dir}/content"], 1, ["levels/level01.jsonc:", "nest more than 100 deep", "the scene \"Game\" could not be loaded"])
        {
            Absent = ["levels/level01.jsonc:1: "],
            Setup = ContentCopy(c => File.WriteAllText(Level(c), LevelWith("    { \"name\": \"Deep\", \"position\": " + Nested(200_000, "0") + " }"))),
        });
        // Blanks after the document do not change its meaning, so size alone can refuse it:
        // 5,000,000 bytes are over the limit of 4194304 even before the level's own text is
        // counted.
        cases.Add(new(Kind, "a 5 MB level", validate, 1, ["levels/level01.jsonc:1: the file is ", "over the limit of 4194304 bytes for a content file"])
        {
            Setup = ContentCopy(c => File.AppendAllText(Level(c), new string(' ', 5_000_000))),
        });
        cases.Add(new(Kind, "a level of 25,000 objects", validate, 1, ["levels/level01.jsonc:", "the file makes more than 20000 objects (the limit per file, template instances included)"])
        {
            Setup = ContentCopy(c =>
            {
                // An entry takes at most 22 characters, so 25,000 of them make about 550 KB. That
                // is far below the size limit for a file, and the limit of 20000 objects is the
                // one that is met.
                var many = string.Concat(Enumerable.Range(0, 25_000).Select(i => $"{{ \"name\": \"P{i}\" }},\n"));
                File.WriteAllText(Level(c), LevelWith(many));
            }),
        });
        cases.Add(new(Kind, "a snake run backwards", validate, 1, [":Snake.speedMultiplier: a whole number of at least 1 (it multiplies the forward speed; -3 would run the snake backwards)"])
        {
            Setup = ContentCopy(c =>
            {
                var scene = Path.Combine(c, "scenes", "Game.jsonc");
                // The edit relies on the exact text of the scene. If that text changes, Replace
                // finds nothing, the copy stays valid and the row fails on its exit code; the same
                // goes for the other rows that edit by Replace.
                File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"type\": \"Snake\",", "\"type\": \"Snake\", \"speedMultiplier\": -3,", StringComparison.Ordinal));
            }),
        });
        cases.Add(new(Kind, "an index naming a missing scene and asset file", validate, 1, ["index.jsonc:5: buildList[2]: there is no scene \"Nowhere\"", "index.jsonc:7: assets[2]: the asset file \"gone.jsonc\" does not exist"])
        {
            Setup = ContentCopy(c =>
            {
                var index = Path.Combine(c, "index.jsonc");
                File.WriteAllText(index, File.ReadAllText(index)
                    .Replace("\"buildList\": [\"Menu\", \"Game\"]", "\"buildList\": [\"Menu\", \"Game\", \"Nowhere\"]", StringComparison.Ordinal)
                    .Replace("\"assets\": [\"materials.jsonc\", \"game.jsonc\"]", "\"assets\": [\"materials.jsonc\", \"game.jsonc\", \"gone.jsonc\"]", StringComparison.Ordinal));
            }),
        });
        // A missing folder is a wrong call and not bad content, hence exit code 2 where the rows
        // above have 1.
        cases.Add(new(Kind, "no content folder", ["validate", "{dir}/nowhere"], 2, ["no content folder"]));

        // A head placed (reset) from the start to (10, 0, 45) across an obstacle at z = 20 that neither pose
        // touches: a placement is not a movement, so the snake lives.
        cases.Add(new(Kind, "a reset across an obstacle", ["--headless", "--scene", "Game", "--frames", "50", "--content", "{dir}/content", "--input", "{dir}/r.input", "--dump", "{dir}/dump.json"], 0, [])
        {
            Setup = (d, context) =>
            {
                // ContentCopy only returns a delegate. It is called at once here because this row
                // also has an input script to write.
                ContentCopy(c =>
                {
                    var scene = Path.Combine(c, "scenes", "Game.jsonc");
                    // Gives the head its saved position and adds a button, ResetProbe, that calls
                    // resetSnake on it. The input script can then trigger the reset at a chosen
                    // frame.
                    File.WriteAllText(scene, File.ReadAllText(scene)
                        .Replace("\"type\": \"SnakeHead\",", "\"type\": \"SnakeHead\", \"SnakeLastSavedPos\": [10, 0, 45],", StringComparison.Ordinal)
                        .Replace("{ \"type\": \"LevelScript\", \"canv\": \"Canvas\" },\n      ],\n      \"children\": [\n",
                            "{ \"type\": \"LevelScript\", \"canv\": \"Canvas\" },\n      ],\n      \"children\": [\n        { \"name\": \"ResetProbe\", \"components\": [ { \"type\": \"UiRect\" }, { \"type\": \"Button\", \"Target\": \"Snake/SnkeHead\", \"Operation\": \"SnakeHead.resetSnake\" } ] },\n",
                            StringComparison.Ordinal));
                    // The block at z = 20 is 2 deep and 20 wide around x = 10, so it lies between
                    // the start and the saved position at z = 45.
                    File.WriteAllText(Level(c), File.ReadAllText(Level(c)).Replace("      { \"name\": \"Track\",",
                        "      { \"name\": \"ObstacleBlueProbe\", \"instance\": \"@track/block\", \"tag\": \"Blue\", \"position\": [10, 0, 20], \"scale\": [20, 2, 2] },\n      { \"name\": \"Track\",", StringComparison.Ordinal));
                })(d, context);
                // The press comes at frame 40 of 50. The frames left let the snake run on from z =
                // 45, which the last check needs to see z above 45.
                Write(d, "r.input", "40 press Canvas/ResetProbe\n");
            },
            Absent = ["warning: Input script", "error:"],
            After = d =>
            {
                using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(d, "dump.json")));
                var head = dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Snake/SnkeHead");
                var z = head.GetProperty("position")[2].GetDouble();
                var died = dump.RootElement.GetProperty("sounds").EnumerateArray().Any(x => x.GetProperty("clip").GetString() == "Fail");
                // Three things must hold: the head is active, no "Fail" sound was played, and z is
                // beyond 45. A head that was never placed fails on z, one that hit the block on
                // the other two.
                return head.GetProperty("active").GetBoolean() && !died && z > 45 ? null : $"the head {(died ? "died" : "did not get there")} (z = {z})";
            },
        });
        // The bytes come from a formula, starting 0, 138, 25, so the garbage is the same on every
        // run and a failure can be repeated.
        cases.Add(new(Kind, "binary garbage", validate, 1, ["levels/level01.jsonc:1: "])
        {
            Setup = ContentCopy(c => File.WriteAllBytes(Level(c), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))])),
        });
    }

    private static void Scripts(List<HostileCase> cases)
    {
        const string Kind = "input script";
        // A script that cannot be used must stop the game with exit code 1. The expected text
        // normally starts with file and line, so it also proves that the error is placed
        // correctly.
        HostileCase Script(string name, string text, string expect) =>
            new(Kind, name, [.. Menu, "--input", "{dir}/x.input"], 1, ["tintail: input script: ", expect]) { Setup = (d, _) => Write(d, "x.input", text) };
        cases.Add(Script("an unknown action", "1 down 10 10\n2 jump\n", "x.input:2: unknown action 'jump' (down, move, up, tap, key, press"));
        cases.Add(Script("frames out of order", "5 tap 1 1\n3 tap 1 1\n", "x.input:2: frame 3 comes before frame 5"));
        cases.Add(Script("frame 0", "0 tap 1 1\n", "x.input:1: frames are numbered from 1."));
        // Twenty nines are about 10^20, while 64 bits without a sign end near 1.8 × 10^19.
        cases.Add(Script("a frame past 64 bits", "99999999999999999999 tap 1 1\n", "x.input:1: '99999999999999999999' is not a frame number."));
        cases.Add(Script("down twice", "1 down 1 1\n2 down 1 1\n", "x.input:2: the pointer is already down"));
        cases.Add(Script("an unknown key", "1 key hyperspace\n", "x.input:1: unknown key 'hyperspace'."));
        // .NET parses "1e999" as infinity and "NaN" as a number value, so a successful parse alone
        // does not show that a coordinate is usable.
        cases.Add(Script("a coordinate that is no number", "1 tap 1e999 NaN\n", "x.input:1: "));
        cases.Add(new(Kind, "binary garbage", [.. Menu, "--input", "{dir}/x.input"], 1, ["tintail: input script: ", "x.input:1: "])
        {
            Setup = (d, _) => WriteBytes(d, "x.input", [0x31, 0x20, 0x00, 0xFF, 0x0A]),
        });
        cases.Add(new(Kind, "a missing file", [.. Menu, "--input", "{dir}/none.input"], 1, ["tintail: input script: ", "cannot be read"]));
        // The script itself is well formed and only the scene lacks the button, so the run goes on
        // with a warning and ends with 0.
        cases.Add(new(Kind, "pressing a button that is not there", [.. Menu, "--input", "{dir}/x.input"], 0, ["warning: ", "Canvas/Nowhere"])
        {
            Setup = (d, _) => Write(d, "x.input", "2 press Canvas/Nowhere\n"),
        });
    }

    /// <summary>
    /// A command line the game refuses gives exit code 2. The two rows with 1 have valid options
    /// and fail on their surroundings: a dump path that is a folder, and a missing display.
    /// </summary>
    private static void CommandLines(List<HostileCase> cases)
    {
        const string Kind = "command line";
        cases.Add(new(Kind, "an unknown option", ["--headless", "--frames", "5", "--warp", "9"], 2, ["--warp"]));
        cases.Add(new(Kind, "zero frames", ["--headless", "--frames", "0"], 2, ["--frames"]));
        cases.Add(new(Kind, "a headless run without a length", ["--headless"], 2, ["--frames", "--seconds"]));
        // 1e30 seconds at 1 s a frame are 1e30 frames, far over the largest 32-bit integer. The
        // count must be checked before it is turned into an integer.
        cases.Add(new(Kind, "2^31 frames and more", ["--headless", "--seconds", "1e30", "--dt", "1"], 2, ["--seconds 1E+30 at a frame time of 1 s makes more than 2147483647 frames, the longest run."]));
        cases.Add(new(Kind, "a frame time that is no number", ["--headless", "--frames", "5", "--dt", "NaN"], 2, ["--dt"]));
        cases.Add(new(Kind, "a dump into a folder", [.. Menu, "--data-dir", "{dir}/data", "--dump", "{dir}"], 1, ["the state dump could not be written to {dir}: {dir} is a folder; give the dump a file name"])
        {
            After = d => File.Exists(Path.Combine(d, "data", "settings.json")) || Directory.Exists(Path.Combine(d, "data")) ? null : "the session was not saved",
        });
        cases.Add(new(Kind, "an empty remote-settings source", [.. Menu, "--remote-settings", ""], 2, ["--remote-settings needs a non-empty value"]));
        // This is 2^64, one more than the largest unsigned 64-bit value.
        cases.Add(new(Kind, "a seed past 64 bits", [.. Menu, "--seed", "18446744073709551616"], 2, ["--seed"]));
        cases.Add(new(Kind, "a preset without a value", [.. Menu, "--set", "novalue"], 2, ["--set"]));
        cases.Add(new(Kind, "a promotion server that is not http", [.. Menu, "--promo-server", "file:///etc"], 2, ["--promo-server needs an http or https base address"]));
        // Both display variables are removed so that the row gives the same result on a desktop,
        // where a window could otherwise open.
        cases.Add(new(Kind, "the window without a display", ["--frames", "5"], 1, ["no display for the window", "--headless", "xvfb-run"])
        {
            Env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
        });
    }

    private static void RemoteDocuments(List<HostileCase> cases)
    {
        const string Kind = "remote document";
        // Puts a good document in the cache before the run and a bad one at the source. The game
        // must exit with 0 and leave the cached file exactly as it was, character for character.
        HostileCase Doc(string name, string text, params string[] expect) =>
            new(Kind, name, [.. Menu, "--data-dir", "{dir}/data", "--remote-settings", "{dir}/rs.json"], 0, expect)
            {
                Setup = (d, _) =>
                {
                    Write(d, "rs.json", text);
                    Write(d, "data/remote-settings.json", "{\"AdsPriority\": 3}");
                },
                After = d => File.ReadAllText(Path.Combine(d, "data", "remote-settings.json")) == "{\"AdsPriority\": 3}" ? null : "the cached document was replaced",
            };
        cases.Add(Doc("not JSON", "AdsPriority=1", "is not a JSON object", "using the cached values"));
        cases.Add(Doc("an array", "[1, 2]", "is not a JSON object", "using the cached values"));
        cases.Add(Doc("nested 100,000 deep", "{\"a\": " + Nested(100_000, "1") + "}", "is not a JSON object", "using the cached values"));
        // The document is valid JSON, so only its size of about 2,000,000 bytes, over the limit of
        // 1048576, can refuse it.
        cases.Add(Doc("2 MB", "{\"AdsPriority\": 1, \"pad\": \"" + new string('x', 2_000_000) + "\"}", "is not used (it is ", "over the limit of 1048576 bytes for a settings document"));
        // A string holding a number is not converted: "1" is reported and the value 10 is used.
        cases.Add(new(Kind, "a value of the wrong type", [.. Menu, "--remote-settings", "{dir}/rs.json"], 0, ["\"AdsPriority\" in ", "is the string \"1\", not a 32-bit integer; using 10."])
        {
            Setup = (d, _) => Write(d, "rs.json", "{\"AdsPriority\": \"1\"}"),
        });
        // The address is on the machine itself, so the fetch fails without a network and the row
        // need not be marked Online.
        cases.Add(new(Kind, "an address nothing answers", [.. Menu, "--remote-settings", "http://127.0.0.1:9/rs.json"], 0, ["Remote settings: could not fetch http://127.0.0.1:9/rs.json", "using defaults"]));
    }

    private static void Promotions(List<HostileCase> cases)
    {
        // Two billion frames stay below the limit of 2147483647 but are far more than a row has
        // time for, so the run lasts until RunUntil ends it.
        string[] Sync(params string[] more) => ["--headless", "--scene", "Menu", "--frames", "2000000000", "--data-dir", "{dir}/data", "--promo-server", "{server}", .. more];
        // A valid catalogue entry. The rows below replace one field of it, so the rest of the
        // entry gives no other reason for refusal.
        var ok = "{\"gametitle\": \"G\", \"androidid\": \"com.games.g\", \"iosid\": \"\", \"videoname\": \"g.mp4\"}";
        HostileCase Cached(string name, string catalogue, params string[] expect) =>
            new("catalogue", name, [.. Menu, "--data-dir", "{dir}/data", "--promo-server", ""], 0, expect) { Setup = (d, _) => Write(d, "data/LumoAds/adsData.json", catalogue) };
        cases.Add(Cached("cached: not JSON", "<html>", "the cached promotion catalogue is unreadable", "no promotions this run"));
        cases.Add(Cached("cached: an object", "{\"AdsList\": []}", "the cached promotion catalogue is unreadable"));
        // The entry has 81 characters, so 307200 / 81 gives 3792 copies, about 311,000 bytes with
        // the commas. That is over the limit of 262144, though each entry is valid.
        cases.Add(Cached("cached: 300 KiB", "[" + string.Join(",", Enumerable.Repeat(ok, 300 * 1024 / ok.Length)) + "]", "bytes, over the limit of 262144 bytes; it is not read"));
        // Valid JSON of the wrong shape, an object where a list belongs. It must not reach the
        // cache, where a later run would read it.
        cases.Add(new("catalogue", "served: not a catalogue", Sync(), 0, ["Promotion catalogue sync failed (the body from ", "was refused: ", "the cached catalogue is kept."])
        {
            Server = ("{\"games\": 3}", []),
            Online = true,
            Until = (_, run) => run.HasLine("Promotion catalogue sync"),
            After = d => File.Exists(Path.Combine(d, "data", "LumoAds", "adsData.json")) ? "a bogus catalogue was cached" : null,
        });

        HostileCase Name(string name, string videoName, int clip = 0) =>
            new("video name", name, Sync(), 0, [$"Promotion video name \"{videoName}\" is not a plain file name; it is not fetched."])
            {
                Server = ("[" + ok.Replace("g.mp4", videoName.Replace("\\", "\\\\", StringComparison.Ordinal), StringComparison.Ordinal) + "]", [("g.mp4", clip)]),
                Online = true,
                Until = (_, run) => run.HasLine("is not a plain file name"),
                After = d => Directory.GetFiles(d, "*", SearchOption.AllDirectories).Any(f => f.EndsWith(".mp4", StringComparison.Ordinal) && !f.Contains("served", StringComparison.Ordinal)) ? "a video was written" : null,
            };
        cases.Add(Name("a way out of the folder", "../../up.mp4"));
        cases.Add(Name("an absolute path", "/tmp/abs.mp4"));
        cases.Add(Name("a Windows path", "..\\win.mp4"));
        cases.Add(Name("a dot", "."));
        // "é" takes two bytes in UTF-8, so 126 of them and ".mp4" make 252 + 4 = 256 bytes. A
        // limit counted in characters would let this name pass.
        cases.Add(Name("256 bytes of UTF-8 in 130 characters", new string('é', 126) + ".mp4"));
        // The counterpart of the row above: 251 + 4 = 255 bytes, the longest name that common
        // Linux file systems take. It must be fetched and stored under its full name.
        cases.Add(new("video name", "255 bytes, cached whole", Sync(), 0, [])
        {
            Server = ("[" + ok.Replace("g.mp4", new string('v', 251) + ".mp4", StringComparison.Ordinal) + "]", [(new string('v', 251) + ".mp4", 0)]),
            Online = true,
            Until = (d, _) => File.Exists(Path.Combine(d, "data", "LumoAds", new string('v', 251) + ".mp4")),
            Absent = ["was not fetched"],
            After = d => File.Exists(Path.Combine(d, "data", "LumoAds", new string('v', 251) + ".mp4")) ? null : "the video was not cached",
        });

        // A cached promotion whose store id is hostile: the view shows (priority 1), its play button is pressed.
        HostileCase Store(string name, string id, string expect) =>
            new("store id", name, [.. Menu, "--data-dir", "{dir}/data", "--promo-server", "", "--remote-settings", "{dir}/rs.json", "--input", "{dir}/play.input"], 0, [expect])
            {
                Setup = (d, context) =>
                {
                    Write(d, "data/LumoAds/adsData.json", "[" + ok.Replace("com.games.g", id, StringComparison.Ordinal) + "]");
                    // The video is already in the cache, so the promotion can be shown without a
                    // server.
                    WriteBytes(d, "data/LumoAds/g.mp4", context.Clips[0]);
                    Write(d, "rs.json", "{\"LumoAdsPriority\": 1}");
                    // Frame 5 of the ten that Menu runs, which leaves the view time to appear
                    // before the press and the game time to react after it.
                    Write(d, "play.input", "5 press FullScreenAd/Play\n");
                },
                Online = true,
                Absent = ["xdg-open"],
            };
        cases.Add(Store("a shell command", "com.games.g; touch /tmp/tintail-pwned", "\"com.games.g; touch /tmp/tintail-pwned\" is not a package identifier; no store page is opened."));
        // An id that starts with dashes would be read as an option by a program that gets it as an
        // argument.
        cases.Add(Store("an option for the opener", "--help", "\"--help\" is not a package identifier; no store page is opened."));
        // The "&id=" would add a second parameter if the text were put into a store address as it
        // is.
        cases.Add(Store("a URL of its own", "x&id=evil.com/page", "is not a package identifier; no store page is opened."));
    }
}
