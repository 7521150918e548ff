/*
 * Runs the game without a window and checks what a run leaves behind: the JSON state dump, the
 * settings and analytics files, the log and the exit code. The tests call HeadlessRunner.Run on
 * the puck scene, except one that goes through Program.Run and one that starts the built program
 * as a child process, because it has to be sent a signal. Options builds the launch options, File
 * names or writes a file in the test's temporary folder, and Object finds one scene object in a
 * dump.
 */
using System.Text.Json;
using Tintail.Desktop.Headless;

namespace Tintail.Desktop.Tests;

public sealed class HeadlessRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's files,
    /// and names such as "data" can be used again.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-headless-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Gives the path of a file in the test's folder, and writes the file only when there is text.
    /// Without text the path is merely reserved, as for a dump that the run itself has to create.
    /// </summary>
    private string File(string name, string? text = null)
    {
        var path = Path.Combine(_dir, name);
        if (text is not null)
        {
            // Inside this class the plain name File means the helper above, so the framework's
            // class needs its namespace here and in the tests.
            System.IO.File.WriteAllText(path, text);
        }

        return path;
    }

    /// <summary>
    /// Returns the first object in the dump with exactly this path. The element belongs to the
    /// dump, so it can be read only until that document is disposed.
    /// </summary>
    private static JsonElement Object(JsonDocument dump, string path)
    {
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path)
            {
                return o;
            }
        }

        // A missing object fails the test with its path, which tells more than an error on an
        // empty element later.
        throw new Xunit.Sdk.XunitException($"no object {path} in the dump");
    }

    /// <summary>
    /// Leaves what is not given as null. Tests that need presets as well add them to the result
    /// with a "with" expression.
    /// </summary>
    private static LaunchOptions Options(int frames, string? input = null, string? dump = null, string? dataDir = null, ulong? seed = null) =>
        new() { Headless = true, Scene = PuckScene.Name, Frames = frames, InputFile = input, DumpFile = dump, DataDir = dataDir, Seed = seed };

    [Fact]
    public void A_script_drags_an_object_and_presses_buttons_and_the_dump_shows_it()
    {
        // "+3" counts from the event before it, so the move falls in frame 7. The pointer is then
        // held at x = 250 until it is let go in frame 10. The last line names a button that does
        // not exist, to show that the run goes on past it.
        var script = File("play.txt", """
            2 tap 50 30
            4 down 100 600
            +3 move 250 600
            10 up 300 600
            12 press Ui/Add Button
            13 press Ui/Nope
            """);
        var dumpPath = File("dump.json");

        HeadlessRunner.Run(Options(15, script, dumpPath), PuckScene.Hooks());

        using var dump = JsonDocument.Parse(System.IO.File.ReadAllText(dumpPath));
        var root = dump.RootElement;
        // 15 frames of 1/60 second make 0.25 seconds.
        Assert.Equal((PuckScene.Name, 15L, 0.25f), (root.GetProperty("scene").GetString(), root.GetProperty("frame").GetInt64(), root.GetProperty("time").GetSingle()));

        // The drag moved the puck to the last held position (x / 10); the release point does not count.
        var puck = Object(dump, "Board/Puck");
        // The last held position is x = 250, so the puck stands at 250 / 10 = 25. Had the release
        // at 300 counted, it would be at 30.
        Assert.Equal("[25,0,0]", puck.GetProperty("position").GetRawText());
        Assert.Equal("#0000ffff", puck.GetProperty("material").GetString());

        // The tap landed on the button's screen rectangle, then the press by path fired it again.
        var button = Object(dump, "Ui/Add Button");
        Assert.Equal(2, button.GetProperty("button").GetProperty("clicks").GetInt32());
        Assert.Equal("Counter.Add", button.GetProperty("button").GetProperty("operation").GetString());
        // The tap at 50, 30 lies inside this rectangle; a layout change that moves the button away
        // from that point also breaks the click count above.
        Assert.Equal("[0,0,133.33334,66.66667]", button.GetProperty("rect").GetRawText());
        Assert.Equal("count 2", Object(dump, "Ui/Count").GetProperty("text").GetString());
        Assert.Equal(["Ui/Add Button"], root.GetProperty("buttons").EnumerateArray().Select(b => b.GetString()));
        // One sound for each click, in the frames of the tap (2) and of the press by path (12).
        Assert.Equal(
            "[{\"frame\":2,\"clip\":\"beep\",\"volume\":0.5},{\"frame\":12,\"clip\":\"beep\",\"volume\":0.5}]",
            JsonSerializer.Serialize(root.GetProperty("sounds")));

        // Assert.Single also fails on a second warning, so the unknown button must be the only
        // thing the run complains of.
        var warning = Assert.Single(root.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "warning");
        Assert.Equal(13, warning.GetProperty("frame").GetInt64());
        Assert.Contains("Ui/Nope", warning.GetProperty("text").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "[720,1280]", 692.55f, 640f)]
    [InlineData("1280x720", "[1280,720]", 827.06f, 360f)]
    public void The_dump_tells_where_the_camera_draws_each_object_on_the_screen_of_the_run(string? screen, string size, float x, float y)
    {
        // The pointer is held at x = 30 when the run ends, which puts the puck at 30 / 10 = 3.
        var script = File("drag.txt", "2 down 0 600\n3 move 30 600\n");
        // The first case gives no screen size and so pins the default, 720 by 1280; the second
        // sends the size through the command line parser.
        var options = screen is null ? Options(4, script) : CommandLine.Parse(["--headless", "--frames", "4", "--input", script, "--scene", PuckScene.Name, "--screen", screen]);

        using var dump = JsonDocument.Parse(StateDump.ToJson(HeadlessRunner.Run(options, PuckScene.Hooks()).World));

        Assert.Equal(size, dump.RootElement.GetProperty("screen").GetRawText());
        var puck = Object(dump, "Board/Puck"); // at x = 3, 10 units in front of the camera
        var at = puck.GetProperty("screen");
        // The figures fit a vertical field of view of 60 degrees: the distance from the middle is
        // 3 / 10 of half the height divided by tan 30°. For 720 by 1280 that is 0.3 × 640 × 1.732
        // = 332.55, and 360 + 332.55 = 692.55. They are rounded to two decimals, hence the
        // tolerance.
        Assert.Equal((x, y), (at[0].GetSingle(), at[1].GetSingle()), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f);
        Assert.True(puck.GetProperty("inView").GetBoolean());
        var behind = Object(dump, "Board/Behind");
        // An object behind the camera keeps the "screen" property, with null in it, whereas one
        // that is not drawn by the camera lacks the property altogether.
        Assert.Equal((JsonValueKind.Null, false), (behind.GetProperty("screen").ValueKind, behind.GetProperty("inView").GetBoolean()));
        Assert.False(Object(dump, "Ui/Count").TryGetProperty("screen", out _), "only drawn objects are projected");
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_dump_and_another_seed_draws_differently()
    {
        var script = File("s.txt", "3 tap 50 30\n");
        // Every call makes a complete run of its own, so equal dumps mean that nothing but the
        // seed and the script decided the result.
        string Run(ulong seed) => StateDump.ToJson(HeadlessRunner.Run(Options(5, script, seed: seed), PuckScene.Hooks()).World);

        var first = Run(7);
        Assert.Equal(first, Run(7));
        // Guards the check above: if the dump held nothing random, equal dumps would prove little
        // about the seed.
        Assert.NotEqual(first, Run(8));
    }

    [Fact]
    public void Presets_are_stored_in_the_data_folder_as_ints_or_strings_and_survive_the_next_run()
    {
        // The folder does not exist yet; the run has to create it.
        var data = Path.Combine(_dir, "data");
        HeadlessRunner.Run(
            Options(1, dataDir: data) with { Presets = [new("currentlevel", "7"), new("NotificationTime", "21:30"), new("neg", "-3")] },
            PuckScene.Hooks());

        var stored = System.IO.File.ReadAllText(Path.Combine(data, "settings.json"));
        using (var doc = JsonDocument.Parse(stored))
        {
            // Presets arrive as text. "7" reads as a whole number and is stored as one, while
            // "21:30" does not and stays a string.
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("currentlevel").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("NotificationTime").ValueKind);
        }

        // No presets this time, so the values can only come from the file the first run wrote.
        var again = HeadlessRunner.Run(Options(1, dataDir: data), PuckScene.Hooks()).World;
        Assert.Equal((7, "21:30", -3), (again.Settings.GetInt("currentlevel"), again.Settings.GetString("NotificationTime"), again.Settings.GetInt("neg")));
    }

    [Fact]
    public void A_corrupt_settings_file_gives_defaults_and_a_warning_in_the_log_and_is_kept()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        System.IO.File.WriteAllText(Path.Combine(data, "settings.json"), "{ not json");
        // Collects the log lines that the hooks pass on while the run goes.
        var printed = new List<LogLine>();

        var world = HeadlessRunner.Run(Options(1, dataDir: data), PuckScene.Hooks(printed.Add)).World;

        Assert.False(world.Settings.HasKey("currentlevel"));
        var line = Assert.Single(printed, l => l.Level == LogLevel.Warning);
        Assert.Contains("could not be read", line.Text, StringComparison.Ordinal);
        // The unreadable file is set aside under a new name, so a player's data is not lost when
        // defaults take its place.
        Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_told_once_and_the_run_keeps_its_values()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        // A file cannot be written where a folder of the same name stands, which makes saving fail
        // on any system and whatever the user's rights.
        var settings = Directory.CreateDirectory(Path.Combine(data, "settings.json")).FullName; // a folder in its place
        var printed = new List<LogLine>();

        var result = HeadlessRunner.Run(Options(30, dataDir: data) with { Presets = [new("currentlevel", "4"), new("Random", "2")] }, PuckScene.Hooks(printed.Add));

        Assert.Equal(30, result.FramesRun);
        Assert.Equal((4, 2), (result.World.Settings.GetInt("currentlevel"), result.World.Settings.GetInt("Random")));
        // A run of 30 frames with two presets gives one warning, not one for each failed attempt.
        var line = Assert.Single(printed, l => l.Level == LogLevel.Warning);
        Assert.Contains($"could not write {settings}", line.Text, StringComparison.Ordinal);
        // GetFiles lists files and not folders, so the settings.json folder does not count; a
        // temporary file left by a failed write would.
        Assert.Empty(Directory.GetFiles(data));
    }

    [Fact]
    public void Without_a_data_folder_a_headless_run_writes_nothing_to_disk()
    {
        var world = HeadlessRunner.Run(Options(1) with { Presets = [new("k", "1")] }, PuckScene.Hooks()).World;
        Assert.Null(world.DataDir);
        // The preset still reaches the settings, which then live in memory only.
        Assert.Equal(1, world.Settings.GetInt("k"));
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_run_after_the_analytics_and_settings_are_saved()
    {
        // The dump's target is an existing folder, so writing it must fail, while the data folder
        // can be written as usual.
        var data = Path.Combine(_dir, "data");
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "a-folder")).FullName;
        var hooks = new HostHooks
        {
            CreateWorld = o =>
            {
                var world = new World(o) { Scenes = { Provider = new PuckScene() } };
                // Subscribed before the world is handed to the runner, so the handler is there
                // when the first scene loads and the analytics file has an event to hold.
                world.Scenes.Loaded += _ => world.Services.Get<IAnalyticsService>()?.CustomEvent("LevelComplete Android: 3");
                return world;
            },
        };

        var ex = Assert.Throws<SessionException>(() =>
            HeadlessRunner.Run(Options(2, dump: folder, dataDir: data) with { Presets = [new("currentlevel", "3")] }, hooks));

        Assert.Equal($"the state dump could not be written to {folder}: {folder} is a folder; give the dump a file name", ex.Message);
        Assert.Contains("LevelComplete Android: 3", System.IO.File.ReadAllText(Path.Combine(data, "analytics.jsonl")), StringComparison.Ordinal);
        Assert.Contains("\"currentlevel\": 3", System.IO.File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
        // The failed dump leaves no partial or temporary file in the folder it was aimed at.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_executable_runs_the_built_in_demo_headless_and_fails_clearly_on_a_missing_scene_or_bad_script()
    {
        var dumpPath = File("demo.json");
        var err = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--seconds", "0.5", "--scene", "Demo", "--dump", dumpPath], TextWriter.Null, err));
        using (var dump = JsonDocument.Parse(System.IO.File.ReadAllText(dumpPath)))
        {
            // Half a second at 60 frames a second is 30 frames.
            Assert.Equal(("Demo", 30L), (dump.RootElement.GetProperty("scene").GetString(), dump.RootElement.GetProperty("frame").GetInt64()));
        }

        // A fresh writer for each call, so that a message is matched against the call that printed
        // it.
        err = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--frames", "1", "--scene", "Nowhere"], TextWriter.Null, err));
        Assert.Contains("the scene \"Nowhere\" could not be loaded", err.ToString(), StringComparison.Ordinal);

        err = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--frames", "1", "--input", File("bad.txt", "1 fly\n")], TextWriter.Null, err));
        Assert.Contains("bad.txt:1: unknown action 'fly'", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Sigterm_ends_the_run_after_the_frame_as_its_last_one_and_the_session_is_saved()
    {
        // There is no SIGTERM to send on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        var dump = File("stopped.json");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Far more frames than can be played during the test, so only the signal can end the run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tintail.dll"), "--headless", "--frames", "2000000000", "--scene", "Menu", "--data-dir", data, "--set", "IsSoundOn=0", "--dump", dump })
        {
            info.ArgumentList.Add(a);
        }

        using var game = System.Diagnostics.Process.Start(info)!;
        // The handler is called on other threads while the test looks through the lines, so the
        // collection has to allow both at once.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.ErrorDataReceived += (_, e) => lines.Enqueue(e.Data ?? "");
        game.BeginErrorReadLine();
        // A signal sent too early would hit a program that is still starting, so the test waits
        // for a line of the run itself. An early exit ends the wait too, and the next check then
        // names it.
        Eventually.True(() => lines.Any(l => l.Contains("Promotions:", StringComparison.Ordinal)) || game.HasExited, "the run getting going");
        Assert.False(game.HasExited, "the run ended before it got going");

        // Process.Kill would end the program at once with no chance to save, so the shell sends
        // the signal. The second "sh" fills $0, which makes the process id $1.
        using (var kill = System.Diagnostics.Process.Start("sh", ["-c", "kill -TERM \"$1\"", "sh", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(game.WaitForExit(20_000));
        // The wait with a time limit can return before the last error lines have been delivered;
        // the one without waits for the end of the stream as well.
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(lines, l => l.Contains("warning: Stopped by SIGTERM after ", StringComparison.Ordinal) && l.Contains(" of 2000000000 frames", StringComparison.Ordinal));
        using var state = JsonDocument.Parse(System.IO.File.ReadAllText(dump));
        Assert.InRange(state.RootElement.GetProperty("frame").GetInt64(), 1, 1_999_999_999);
        Assert.Contains("\"IsSoundOn\": 0", System.IO.File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_removes_the_unfinished_writes_a_killed_run_left_in_the_data_folder()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Both names have the form of an unfinished write: a dot, the target's name, 32
        // hexadecimal digits and .tmp.
        string[] left = [".settings.json.0123456789abcdef0123456789abcdef.tmp", ".remote-settings.json.fedcba9876543210fedcba9876543210.tmp"];
        foreach (var name in left)
        {
            System.IO.File.WriteAllText(Path.Combine(data, name), "{ \"currentlevel\": ");
        }

        // Also hidden and ending in .tmp, but without the digits, so the clean-up must leave it
        // alone.
        System.IO.File.WriteAllText(Path.Combine(data, ".notes.tmp"), "not a write of the game's");
        var world = HeadlessRunner.Run(Options(1, dataDir: data), PuckScene.Hooks()).World;

        Assert.Contains(world.Log.Lines, l => l.Text == $"Data folder: removed 2 unfinished write(s) an earlier run left in {data}.");
        // Besides sparing the notes, this shows that the run's own saving left no temporary file.
        Assert.Equal([".notes.tmp"], Directory.GetFiles(data, ".*.tmp").Select(Path.GetFileName));
    }
}
