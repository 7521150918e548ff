/*
 * Checks how the desktop program reads its command line and what it does with the result.
 * CommandLine.Parse turns arguments into options or throws UsageException, and helpers such as
 * LaunchOptions.FramesFor and BuildInfo.Parse are checked by tables. Other tests go through
 * Program.Run, which takes its output writers as arguments, so exit codes and printed text can be
 * compared directly. Here 0 means success, 1 content with errors and 2 a command line or folder
 * that cannot be used. The data-folder tests pass in an environment lookup and a host system of
 * their own.
 */
using System.Xml.Linq;
using Tintail.Desktop;

namespace Tintail.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A row is a command line and a part of the message it must give. Some numbers lie just past a
    /// limit: 18446744073709551616 is one more than a ulong holds, 3000000000 is above
    /// int.MaxValue, and 1e30 seconds at a step of 1 make more frames than an int can count. Other
    /// rows join options that exclude each other, or repeat one that may be given once.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("stray", "Unrecognized command or argument 'stray'")]
    [InlineData("--seed", "Required argument missing for option: '--seed'")]
    [InlineData("--seed=", "Required argument missing for option: '--seed'")]
    [InlineData("--seed -1", "--seed needs a whole number from 0 to 18446744073709551615, not '-1'")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 18446744073709551616", "--seed needs a whole number")]
    [InlineData("--headless --frames 0", "--frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData("--headless --frames 10x", "not '10x'")]
    [InlineData("--headless --frames 3000000000", "--frames needs a whole number from 1 to 2147483647")]
    [InlineData("--headless --seconds 0", "--seconds needs a number greater than 0")]
    [InlineData("--headless --seconds 1e30 --dt 1", "makes more than 2147483647 frames, the longest run")]
    [InlineData("--headless --frames 5 --dt NaN", "--dt needs a number greater than 0, not 'NaN'")]
    [InlineData("--headless --frames 5 --dt=-0.1", "--dt needs a number greater than 0")]
    [InlineData("--headless", "--headless needs --frames N or --seconds S")]
    [InlineData("--headless true --frames 5", "Unrecognized command or argument 'true'")]
    [InlineData("--headless --frames 5 --seconds 2", "not both")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames N")]
    [InlineData("--scene A --scene=B", "--scene is given twice")]
    [InlineData("--headless --headless --frames 5", "--headless is given twice")]
    [InlineData("--scene \"\"", "--scene needs a non-empty value")]
    [InlineData("--content \"\"", "--content needs a non-empty value")]
    [InlineData("--set novalue", "--set needs KEY=VALUE, not 'novalue'")]
    [InlineData("--set =3", "--set needs KEY=VALUE")]
    [InlineData("--set a=1 b=2", "Unrecognized command or argument 'b=2'")]
    [InlineData("validate --frames 3", "'validate' takes only a content folder (got '--frames')")]
    [InlineData("validate a b", "'validate' takes only a content folder (got 'b')")]
    [InlineData("--scene Game validate", "'validate' takes only a content folder (got '--scene')")]
    [InlineData("solve", "Required argument missing for command: 'solve'")]
    [InlineData("solve all --out a.input", "--out writes the input of one level; give one level")]
    [InlineData("solve 1 2 --out a.input", "--out writes the input of one level; give one level")]
    [InlineData("--scene Game solve 1", "options go after 'solve' (got '--scene' before it)")]
    [InlineData("--ad-fill lots", "--ad-fill needs a number of 0 or more, not 'lots'")]
    [InlineData("--screen 1280", "--screen needs a width and a height in pixels, such as 1280x720 (each 1 to 16384), not '1280'")]
    [InlineData("--screen 0x720", "--screen needs a width and a height")]
    [InlineData("--screen 720x99999", "--screen needs a width and a height")]
    [InlineData("--screen 720X1280", "--screen needs a width and a height")]
    [InlineData("--max-fps -5", "--max-fps needs a whole number of 0 or more, not '-5'")]
    [InlineData("--msaa 8x", "--msaa needs auto, off or 4x, not '8x'")]
    [InlineData("--msaa Off", "--msaa needs auto, off or 4x, not 'Off'")]
    [InlineData("--headless --frames 3 --msaa off", "--msaa sets how the window draws; it cannot be used with --headless")]
    [InlineData("--headless --frames 3 --record r.txt", "--record records the mouse")]
    [InlineData("--input a.txt --record r.txt", "cannot be used with --headless or --input")]
    [InlineData("--analytics-endpoint", "Required argument missing for option: '--analytics-endpoint'")]
    [InlineData("--analytics-endpoint file:///tmp/x", "--analytics-endpoint needs an http or https URL")]
    [InlineData("--promo-server ftp://x", "--promo-server needs an http or https base address")]
    [InlineData("--remote-settings \"\"", "--remote-settings needs a non-empty value")]
    public void Bad_command_lines_are_refused_with_a_reason(string args, string reason)
    {
        // The whole line is refused by an exception, so no half-read options come back to the
        // caller.
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(Split(args)));
        // A part of the message is enough, so a row can leave out the tail, such as the offending
        // value.
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    // Split on spaces; "" stands for an empty argument.
    private static string[] Split(string args) => [.. args.Split(' ').Select(a => a == "\"\"" ? "" : a)];

    [Fact]
    public void A_full_headless_command_line_is_read_whole_in_either_form_of_value()
    {
        // Some values test the splitting: 21:30 holds a colon, `empty=` ends at its equals sign,
        // and the promo server is an empty argument of its own.
        var o = CommandLine.Parse(
        [
            "--headless", "--scene", "Game", "--seed=18446744073709551615", "--data-dir", "/tmp/x", "--content=/opt/c",
            "--set", "currentlevel=4", "--set=NotificationTime=21:30", "--set", "empty=",
            "--dt", "0.1", "--seconds=2.5", "--input", "@in.txt", "--dump", "out.json", "--screen", "1280x720",
            "--ad-auto-close", "--ad-seconds=2", "--promo-server", "", "--remote-settings", "tuning.json",
        ]);

        Assert.True(o.Headless);
        Assert.Equal("Game", o.Scene);
        // This is the largest seed accepted; one more is refused in the table above.
        Assert.Equal(ulong.MaxValue, o.Seed);
        Assert.Equal(("/tmp/x", "/opt/c"), (o.DataDir, o.ContentRoot));
        // --set may be repeated, and the pairs keep the order given. An empty value is allowed,
        // whereas an empty key, as in `=3`, is refused.
        Assert.Equal(
            [new("currentlevel", "4"), new("NotificationTime", "21:30"), new KeyValuePair<string, string>("empty", "")],
            o.Presets);
        Assert.Equal(0.1f, o.FrameTime);
        // --seconds ends up as a number of frames, 2.5 / 0.1 = 25, so the budget depends on --dt
        // as well.
        Assert.Equal(25, o.FrameBudget);
        Assert.Equal(("@in.txt", "out.json"), (o.InputFile, o.DumpFile));
        Assert.Equal(new Vec2(1280, 720), o.ScreenSize);
        // AdLoadDelay and AdFillRate were not given and show their defaults of 1, while the
        // services' seed takes the value of --seed.
        Assert.Equal((true, 2f, 1f, 1f, ulong.MaxValue), (o.Services.AdAutoClose, o.Services.AdSeconds, o.Services.AdLoadDelay, o.Services.AdFillRate, o.Services.Seed));
        // An empty --promo-server is accepted and kept as "", while leaving the option out gives
        // null, as checked below, so the two can be told apart. The relative settings path becomes
        // a full one, resolved against the current directory.
        Assert.Equal(("", Path.GetFullPath("tuning.json")), (o.Services.PromoServer, o.Services.RemoteSettingsSource));

        // With no arguments the options are those of a window session: a portrait screen of
        // 720x1280, MaxFps 60 and no frame budget.
        var window = CommandLine.Parse([]);
        Assert.Equal((false, 60, (string?)null, (int?)null), (window.Headless, window.MaxFps, window.Services.PromoServer, window.FrameBudget));
        Assert.Equal(new Vec2(720, 1280), window.ScreenSize);
        Assert.Equal(
            (Window.Antialiasing.Auto, Window.Antialiasing.Off, Window.Antialiasing.Msaa4x),
            (window.Antialiasing, CommandLine.Parse(["--msaa", "off"]).Antialiasing, CommandLine.Parse(["--msaa=4x"]).Antialiasing));
        // The folder after `validate` lands in ContentRoot, the same property that --content sets.
        Assert.Equal((true, "some/dir"), (CommandLine.Parse(["validate", "some/dir"]).Validate, CommandLine.Parse(["validate", "some/dir"]).ContentRoot));
    }

    /// <summary>
    /// The quotient is rounded up: 0.55 / 0.1 = 5.5 gives 6 frames, and 0.001 seconds, far less
    /// than one frame of 1/60, still gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.55f, 0.1f, 6)]
    [InlineData(0.001f, 1f / 60f, 1)]
    public void Seconds_become_whole_frames_that_cover_them(float seconds, float dt, int frames) =>
        Assert.Equal(frames, LaunchOptions.FramesFor(seconds, dt));

    [Fact]
    public void The_executable_exits_2_on_a_bad_command_line_and_0_for_help_and_version()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Both mistakes are reported in one run, the unrecognized argument first although it comes
        // last on the line.
        Assert.Equal(2, Program.Run(["--frames", "many", "--bogus"], stdout, stderr));
        // Carriage returns are dropped so that the expected text also matches where lines end in
        // \r\n.
        Assert.Equal(
            "tintail: Unrecognized command or argument '--bogus'.\ntintail: --frames needs a whole number from 1 to 2147483647, not 'many'.\nRun 'tintail --help' to see the options.\n",
            stderr.ToString().Replace("\r", "", StringComparison.Ordinal));
        // Usage errors go to stderr alone; stdout must stay empty for a caller that reads it.
        Assert.Equal("", stdout.ToString());

        // --help wins over the bad option beside it: the run succeeds and prints the options.
        Assert.Equal(0, Program.Run(["--bogus", "--help"], stdout, stderr));
        Assert.Contains("--headless", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("--ad-fill <RATE>", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("validate", stdout.ToString(), StringComparison.Ordinal);

        // A fresh writer is needed here: the general help in the old one contains --headless and
        // would fail the DoesNotContain below.
        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["validate", "-h"], stdout, stderr));
        Assert.Contains("tintail validate [<CONTENT_DIR>...] [options]", stdout.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--headless", stdout.ToString(), StringComparison.Ordinal);

        // The version is the one the build props set; the commit is the checkout's, when the build could read it.
        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], stdout, stderr));
        var line = stdout.ToString();
        Assert.StartsWith($"tintail {BuildPropsVersion()} (commit ", line, StringComparison.Ordinal);
        // Either 40 lower-case hex digits or the word `unknown` will do, so the test also passes
        // for a build that could not read a commit.
        Assert.Matches(@"\(commit ([0-9a-f]{40}|unknown)\)\n$", line);
    }

    /// <summary>
    /// Reads the expected version from the nearest Directory.Build.props, walking up from the
    /// test's output folder, so a new version number needs no change in the test.
    /// </summary>
    private static string BuildPropsVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
            {
                // Single throws unless the file has exactly one Version element, so an ambiguous
                // file fails the test instead of giving an arbitrary version.
                return XDocument.Load(props).Descendants("Version").Single().Value;
            }
        }

        // Reached when the walk has passed the root, whose Parent is null, without finding the
        // file.
        throw new InvalidOperationException("no Directory.Build.props above the test folder");
    }

    /// <summary>
    /// The text splits at the plus sign. With nothing after it, as in `0.1.0+`, or with no plus at
    /// all, the commit is unknown; a null stamp makes both parts unknown.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+935eb216e712238f4598516cced5c6afc29f0ffc", "0.1.0", "935eb216e712238f4598516cced5c6afc29f0ffc")]
    [InlineData("0.1.0", "0.1.0", "unknown")]
    [InlineData("0.1.0+", "0.1.0", "unknown")]
    [InlineData(null, "unknown", "unknown")]
    public void The_version_line_splits_the_stamped_version_from_its_commit(string? stamped, string version, string commit) =>
        Assert.Equal((version, commit), BuildInfo.Parse(stamped));

    [Fact]
    public void Validate_checks_a_content_folder_and_exits_by_what_it_found()
    {
        using var dir = new TempFolder("tintail-validate-");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "index.jsonc"), """{ "format": 1, "kind": "index", "buildList": ["Menu"], "startScene": "Menu" }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "Menu.jsonc"), "{ \"format\": 1, \"kind\": \"scene\",\n  \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(1, Program.Run(["validate", dir], stdout, stderr));
        Assert.Contains("scenes/Menu.jsonc:2: ", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("1 error", stderr.ToString(), StringComparison.Ordinal);

        // A folder that does not exist gives 2, like a bad command line, which a script can tell
        // from the 1 for content with errors.
        Assert.Equal(2, Program.Run(["validate", Path.Combine(dir, "missing")], stdout, stderr));
        // Without a folder argument the program searches for the content itself, so this also
        // demands that the content found from the test run has no errors.
        Assert.Equal(0, Program.Run(["validate"], stdout, stderr));
        Assert.Contains("0 errors", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_is_the_system_s_own_and_a_missing_variable_is_named()
    {
        // A row sets either Want or Problem and leaves the other null. An empty variable counts as
        // not set: on Linux it falls back to HOME, on Windows it is a problem. Some rows also fill
        // in another system's variables, which must not change the result.
        var rows = new (HostOs Os, string? Xdg, string? Home, string? AppData, string? Want, string? Problem)[]
        {
            (HostOs.Linux, "/data", "/home/p", null, "/data/tintail", null),
            (HostOs.Linux, "/data/", null, null, "/data/tintail", null),
            (HostOs.Linux, "", "/home/p", null, "/home/p/.local/share/tintail", null),

            // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
            (HostOs.Linux, "rel", "/home/p", null, "/home/p/.local/share/tintail", null),
            (HostOs.Linux, null, null, @"C:\Users\p\AppData\Roaming", null, "HOME is not set"),
            (HostOs.Windows, "/data", "/home/p", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Roaming\Tintail", null),
            (HostOs.Windows, null, null, @"D:\Profiles\p\", @"D:\Profiles\p\Tintail", null),
            (HostOs.Windows, "/data", "/home/p", "", null, "APPDATA is not set"),
            (HostOs.MacOS, "/data", "/Users/p", null, "/Users/p/Library/Application Support/Tintail", null),
            (HostOs.MacOS, "/data", null, null, null, "HOME is not set"),
        };
        foreach (var (os, xdg, home, appData, want, problem) in rows)
        {
            // The lookup answers from the row and gives null for other names, and the system is
            // passed in, so the Windows and macOS rows do not need those hosts.
            var place = DataFolder.Find(n => n switch { "XDG_DATA_HOME" => xdg, "HOME" => home, "APPDATA" => appData, _ => null }, os);
            // One Fact runs the whole table, so the message has to name the row that failed.
            Assert.True(want == place.Path && problem == place.Problem, $"{os} {xdg} {home} {appData}: {place}");
        }
    }

    [Fact]
    public void A_window_session_without_a_data_folder_says_so_and_plays_on_in_memory()
    {
        var lines = new List<string>();
        var options = new LaunchOptions { Headless = true, Scene = "Menu" };
        // No variable is set, so Find gives a problem instead of a path. The sink collects the log
        // lines for the check below.
        var none = new HostHooks { DefaultDataFolder = DataFolder.Find(_ => null, HostOs.Windows), LogSink = l => lines.Add(l.Text) };
        var world = GameSession.Create(options, headless: false, none);
        GameSession.End(world);
        Assert.Contains(@"No data folder (%APPDATA%\Tintail: APPDATA is not set); nothing will be saved this session. Give one with --data-dir DIR.", lines);
        Assert.IsType<MemorySettingsStore>(world.Settings);
        Assert.Null(world.DataDir);

        // The macOS folder is made where it belongs, and the settings are kept in it.
        using var home = new TempFolder("tintail-mac-home-");
        var mac = new HostHooks { DefaultDataFolder = DataFolder.Find(n => n == "HOME" ? home.Root : null, HostOs.MacOS) };
        // The preset's key serves as the mark to look for in the settings file.
        world = GameSession.Create(options with { Presets = [new("kept", "1")] }, headless: false, mac);
        GameSession.End(world);
        // The file is read after End but before `home` is disposed, which deletes the folder and
        // the file with it.
        Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(home.Root, "Library", "Application Support", "Tintail", FileSettingsStore.FileName)), StringComparison.Ordinal);
    }
}
