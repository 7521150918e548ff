using Tintail.Desktop;

namespace Tintail.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 18446744073709551616", "--seed needs a whole number")]
    [InlineData("--headless --frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--headless --frames 10x", "not '10x'")]
    [InlineData("--headless --seconds 0", "--seconds needs a number greater than 0")]
    [InlineData("--headless --frames 5 --dt NaN", "--dt needs a number greater than 0, not 'NaN'")]
    [InlineData("--headless --frames 5 --dt -0.1", "--dt needs a number greater than 0")]
    [InlineData("--headless", "--headless needs --frames N or --seconds S")]
    [InlineData("--headless --frames 5 --seconds 2", "not both")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames N")]
    [InlineData("--scene A --scene B", "--scene is given twice")]
    [InlineData("--set novalue", "--set needs KEY=VALUE")]
    [InlineData("--set =3", "--set needs KEY=VALUE")]
    [InlineData("validate --frames 3", "'validate' takes only a content folder")]
    [InlineData("validate a b", "'validate' takes only a content folder (got 'b')")]
    [InlineData("--ad-fill lots", "--ad-fill needs a number")]
    [InlineData("--max-fps -5", "--max-fps needs a whole number of 0 or more, not '-5'")]
    [InlineData("--headless --frames 3 --record r.txt", "--record records the mouse")]
    [InlineData("--input a.txt --record r.txt", "cannot be used with --headless or --input")]
    [InlineData("--analytics-endpoint", "--analytics-endpoint needs a value")]
    public void Bad_command_lines_are_refused_with_a_reason(string args, string reason)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_headless_command_line_is_read_whole()
    {
        var o = CommandLine.Parse(
        [
            "--headless", "--scene", "Game", "--seed", "18446744073709551615", "--data-dir", "/tmp/x",
            "--set", "currentlevel=4", "--set", "NotificationTime=21:30", "--set", "empty=",
            "--dt", "0.1", "--seconds", "2.5", "--input", "in.txt", "--dump", "out.json",
            "--ad-auto-close", "--ad-seconds", "2",
        ]);

        Assert.True(o.Headless);
        Assert.Equal("Game", o.Scene);
        Assert.Equal(ulong.MaxValue, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(
            [new("currentlevel", "4"), new("NotificationTime", "21:30"), new KeyValuePair<string, string>("empty", "")],
            o.Presets);
        Assert.Equal(0.1f, o.FrameTime);
        Assert.Equal(25, o.FrameBudget);
        Assert.Equal(("in.txt", "out.json"), (o.InputFile, o.DumpFile));
        Assert.Equal((true, 2f, ulong.MaxValue), (o.Services.AdAutoClose, o.Services.AdSeconds, o.Services.Seed));
    }

    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.55f, 0.1f, 6)]
    [InlineData(0.001f, 1f / 60f, 1)]
    public void Seconds_become_whole_frames_that_cover_them(float seconds, float dt, int frames) =>
        Assert.Equal(frames, LaunchOptions.FramesFor(seconds, dt));

    [Fact]
    public void The_executable_exits_2_with_the_usage_on_a_bad_command_line_and_0_for_help()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--frames", "many"], stdout, stderr));
        Assert.StartsWith("tintail: --frames needs a whole number", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: tintail", stderr.ToString(), StringComparison.Ordinal);

        Assert.Equal(0, Program.Run(["--help"], stdout, stderr));
        Assert.Contains("--headless", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_checks_a_content_folder_and_exits_by_what_it_found()
    {
        var dir = Directory.CreateTempSubdirectory("tintail-validate-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "index.jsonc"), """{ "format": 1, "kind": "index", "buildList": ["Menu"], "startScene": "Menu" }""");
            File.WriteAllText(Path.Combine(dir, "scenes", "Menu.jsonc"), "{ \"format\": 1, \"kind\": \"scene\",\n  \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }\n");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            Assert.Equal(1, Program.Run(["validate", dir], stdout, stderr));
            Assert.Contains("scenes/Menu.jsonc:2: ", stderr.ToString(), StringComparison.Ordinal);
            Assert.Contains("1 error", stderr.ToString(), StringComparison.Ordinal);

            Assert.Equal(2, Program.Run(["validate", Path.Combine(dir, "missing")], stdout, stderr));
            Assert.Equal(0, Program.Run(["validate"], stdout, stderr));
            Assert.Contains("0 errors", stdout.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_data_folder_follows_xdg_and_falls_back_to_the_home_folder()
    {
        Assert.Equal("/data/tintail", DataFolder.Default(n => n == "XDG_DATA_HOME" ? "/data" : "/home/p"));
        Assert.Equal("/home/p/.local/share/tintail", DataFolder.Default(n => n == "XDG_DATA_HOME" ? "" : "/home/p"));

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        Assert.Equal("/home/p/.local/share/tintail", DataFolder.Default(n => n == "XDG_DATA_HOME" ? "rel" : "/home/p"));
    }
}
