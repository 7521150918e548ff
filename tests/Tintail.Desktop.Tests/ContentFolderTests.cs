/*
 * Checks how the game finds its content, a folder that holds index.jsonc. ContentFolder.Places
 * gives the ordered candidates, ContentFolder.Find takes the first that has an index, and
 * Program.Run is driven as a whole to check exit codes and messages. The tests build small content
 * folders below one temporary folder, each with a marker object whose name shows in the dump which
 * copy was played. The environment, the program folder and the system are passed in, so a test can
 * set them without touching the machine's own variables.
 */
namespace Tintail.Desktop.Tests;

public sealed class ContentFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-content-");

    public void Dispose() => _dir.Dispose();

    /// <summary>A content folder with one scene, "Menu", holding one object named <paramref name="marker"/>.</summary>
    private string MakeContent(string parent, string marker)
    {
        var root = Path.Combine(_dir, parent);
        // `parent` may hold several levels, such as xdg-home/tintail/content; CreateDirectory
        // makes the missing ones.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "index.jsonc"), """{ "format": 1, "kind": "index", "buildList": ["Menu"], "startScene": "Menu" }""");
        // With two dollar signs in front, only {{marker}} is filled in, and the single braces stay
        // JSON.
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.jsonc"), $$"""{ "format": 1, "kind": "scene", "objects": [ { "name": "{{marker}}" } ] }""" + "\n");
        return root;
    }

    /// <summary>
    /// An environment in which HOME is a folder inside the test's own, so a HOME passed in `vars`
    /// has no effect. A name that is not listed gives null, because Array.Find then returns the
    /// default tuple, whose Value is null.
    /// </summary>
    private Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => name == "HOME" ? Path.Combine(_dir, "home") : Array.Find(vars, v => v.Name == name).Value;

    /// <summary>An environment of the given variables only.</summary>
    private static Func<string, string?> Vars(params (string Name, string Value)[] vars) =>
        name => Array.Find(vars, v => v.Name == name).Value;

    [Fact]
    public void The_search_goes_from_the_program_folder_up_then_through_the_system_s_data_folders()
    {
        // From /opt/tintail/bin the search tries `content` there and in each parent up to the
        // root. These four places come first on all three systems.
        string[] up = ["/opt/tintail/bin/content", "/opt/tintail/content", "/opt/content", "/content"];
        const string Appdata = @"C:\Users\p\AppData\Roaming";
        // In the second row `/a:rel/x::/b` splits into /a, rel/x, an empty entry and /b; /a and /b
        // remain and replace the two /usr defaults. The dropped entries leave no trace in Skipped,
        // whereas a missing variable that a place depends on adds a line there with the reason.
        var rows = new (HostOs Os, Func<string, string?> Env, string[] Then, string[] Skipped)[]
        {
            (HostOs.Linux, Vars(("XDG_DATA_HOME", "/data")),
                ["/data/tintail/content", "/usr/local/share/tintail/content", "/usr/share/tintail/content"], []),

            // Without XDG_DATA_HOME the user's own folder; a relative XDG_DATA_DIRS entry is invalid and skipped.
            (HostOs.Linux, Vars(("HOME", "/home/p"), ("XDG_DATA_DIRS", "/a:rel/x::/b")),
                ["/home/p/.local/share/tintail/content", "/a/tintail/content", "/b/tintail/content"], []),
            (HostOs.Linux, Vars(),
                ["/usr/local/share/tintail/content", "/usr/share/tintail/content"], ["~/.local/share/tintail/content (HOME is not set)"]),

            // Windows and macOS have folders of their own; the XDG variables mean nothing there.
            (HostOs.Windows, Vars(("APPDATA", Appdata), ("ProgramData", @"C:\ProgramData\"), ("HOME", "/home/p"), ("XDG_DATA_HOME", "/data")),
                [Appdata + @"\Tintail\content", @"C:\ProgramData\Tintail\content"], []),
            (HostOs.Windows, Vars(("HOME", "/home/p")),
                [], [@"%APPDATA%\Tintail\content (APPDATA is not set)", @"%ProgramData%\Tintail\content (ProgramData is not set)"]),
            (HostOs.MacOS, Vars(("HOME", "/Users/p"), ("XDG_DATA_HOME", "/data"), ("XDG_DATA_DIRS", "/a")),
                ["/Users/p/Library/Application Support/Tintail/content", "/Library/Application Support/Tintail/content"], []),
            (HostOs.MacOS, Vars(),
                ["/Library/Application Support/Tintail/content"], ["~/Library/Application Support/Tintail/content (HOME is not set)"]),
        };
        foreach (var (os, env, then, skipped) in rows)
        {
            var search = ContentFolder.Places("/opt/tintail/bin", env, os);
            Assert.Equal([.. up, .. then], search.Looked);
            Assert.Equal(skipped, search.Skipped);
            // Places only lists the candidates; choosing a Root is left to Find.
            Assert.Null(search.Root);
        }
    }

    [Fact]
    public void The_first_place_with_an_index_wins_and_a_given_folder_is_the_only_place()
    {
        var app = Directory.CreateDirectory(Path.Combine(_dir, "app")).FullName;
        var user = MakeContent("xdg-home/tintail/content", "User");
        var system = MakeContent("xdg-dir/tintail/content", "System");
        var env = Env(("XDG_DATA_HOME", Path.Combine(_dir, "xdg-home")), ("XDG_DATA_DIRS", Path.Combine(_dir, "xdg-dir")));

        Assert.Equal(user, ContentFolder.Find(null, app, env, HostOs.Linux).Root);
        // With the user's copy gone, the search falls through to the system's.
        Directory.Delete(user, recursive: true);
        Assert.Equal(system, ContentFolder.Find(null, app, env, HostOs.Linux).Root);

        // A copy next to the program comes first.
        var beside = MakeContent("app/content", "Beside");
        Assert.Equal(beside, ContentFolder.Find(null, app, env, HostOs.Linux).Root);

        // A folder given explicitly wins even over the copy beside the program.
        Assert.Equal(system, ContentFolder.Find(system, app, env, HostOs.Linux).Root);
        // `app` has no index.jsonc itself, though app/content does. A given folder is neither
        // searched below nor replaced by another place, so nothing is found and `app` alone is
        // listed.
        var none = ContentFolder.Find(Path.Combine(_dir, "app"), app, env, HostOs.Linux);
        Assert.Null(none.Root);
        Assert.Equal([app], none.Looked);
    }

    [Fact]
    public void The_executable_runs_the_content_it_finds_and_without_any_says_where_it_looked_exit_2()
    {
        var app = Directory.CreateDirectory(Path.Combine(_dir, "copied-build")).FullName;
        // These folders are named but not made yet, so the first runs find nothing in them.
        var env = Env(("XDG_DATA_HOME", Path.Combine(_dir, "xdg-home")), ("XDG_DATA_DIRS", Path.Combine(_dir, "xdg-dir")));
        var err = new StringWriter();

        Assert.Equal(2, Program.Run(["--headless", "--frames", "1"], TextWriter.Null, err, env, app));
        var text = err.ToString();
        Assert.StartsWith("tintail: no game content found (a folder holding index.jsonc); looked in:", text, StringComparison.Ordinal);
        foreach (var place in new[] { Path.Combine(app, "content"), Path.Combine(_dir, "xdg-home", "tintail", "content"), Path.Combine(_dir, "xdg-dir", "tintail", "content") })
        {
            // The line breaks on both sides make sure that the full path stands on a line of its
            // own.
            Assert.Contains($"\n  {place}\n", text, StringComparison.Ordinal);
        }

        Assert.Contains("Give the content folder with --content DIR.", text, StringComparison.Ordinal);
        // The run must stop at the missing content and not go on to complain about a scene.
        Assert.DoesNotContain("no scene", text, StringComparison.Ordinal);
        Assert.Equal(2, Program.Run(["validate"], TextWriter.Null, new StringWriter(), env, app));

        err = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--frames", "1", "--content", app], TextWriter.Null, err, env, app));
        Assert.Contains($"--content {app}: there is no index.jsonc in {app}", err.ToString(), StringComparison.Ordinal);

        // Installed in the XDG data folder, the content is found and played; --content picks another one.
        MakeContent("xdg-home/tintail/content", "Installed");
        var other = MakeContent("elsewhere", "Chosen");
        var dump = Path.Combine(_dir, "dump.json");
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--dump", dump], TextWriter.Null, TextWriter.Null, env, app));
        Assert.Contains("\"name\":\"Installed\"", File.ReadAllText(dump), StringComparison.Ordinal);
        // The same dump file is written again, so the name read next shows that --content beat the
        // installed copy.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--dump", dump, "--content", other], TextWriter.Null, TextWriter.Null, env, app));
        Assert.Contains("\"name\":\"Chosen\"", File.ReadAllText(dump), StringComparison.Ordinal);
        Assert.Equal(0, Program.Run(["validate"], TextWriter.Null, TextWriter.Null, env, app));
    }

    [Fact]
    public void Without_the_user_s_folder_the_search_says_which_variable_is_missing_and_still_finds_the_others()
    {
        var app = Directory.CreateDirectory(Path.Combine(_dir, "unpacked")).FullName;
        var err = new StringWriter();
        // The system is passed as Windows, where HOME plays no part, so both of its data folders
        // lack their variable whatever host runs the test.
        Assert.Equal(2, Program.Run(["--headless", "--frames", "1"], TextWriter.Null, err, Vars(("HOME", "/home/p")), app, HostOs.Windows));
        var text = err.ToString();
        Assert.StartsWith("tintail: no game content found (a folder holding index.jsonc); looked in:\n  " + Path.Combine(app, "content") + "\n", text, StringComparison.Ordinal);
        Assert.EndsWith(
            "\nnot looked in:\n  %APPDATA%\\Tintail\\content (APPDATA is not set)\n  %ProgramData%\\Tintail\\content (ProgramData is not set)\n"
            + "Give the content folder with --content DIR.\n",
            text.ReplaceLineEndings("\n"),
            StringComparison.Ordinal);

        // On macOS the user's copy in Application Support is played; without HOME the machine's place is
        // still looked in, and the message says why the user's was not.
        var mac = Vars(("HOME", Path.Combine(_dir, "mac-home")));
        MakeContent("mac-home/Library/Application Support/Tintail/content", "MacUser");
        var dump = Path.Combine(_dir, "mac.json");
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--dump", dump], TextWriter.Null, TextWriter.Null, mac, app, HostOs.MacOS));
        Assert.Contains("\"name\":\"MacUser\"", File.ReadAllText(dump), StringComparison.Ordinal);
        // `err` is replaced inside the call, so the checks below read this run's messages and not
        // those of the first.
        Assert.Equal(2, Program.Run(["validate"], TextWriter.Null, err = new StringWriter(), Vars(), app, HostOs.MacOS));
        Assert.Contains("\n  /Library/Application Support/Tintail/content\n", err.ToString(), StringComparison.Ordinal);
        Assert.Contains("\n  ~/Library/Application Support/Tintail/content (HOME is not set)\n", err.ToString(), StringComparison.Ordinal);
    }
}
