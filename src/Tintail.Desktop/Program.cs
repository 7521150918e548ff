/*
 * Turns a command line into one run of the program and its exit code. Control falls through a
 * fixed order in which the first match returns: bad arguments, help, version, validation, level
 * solving, then a headless or windowed session. Help and version come before the content search,
 * so they work with no content folder present; everything later needs a folder, given or found.
 */
using Tintail.Desktop.Headless;

namespace Tintail.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Runs the command line; the exit code is 0 on success, 1 when the run failed, 2 for a bad command line
    /// or when no content is found. <paramref name="env"/>, <paramref name="appDir"/> and <paramref name="os"/> stand in
    /// for the environment, the program's folder and the system in the content search (tests).
    /// </summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? env = null, string? appDir = null, HostOs? os = null)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            // A usage message can hold several lines; each gets the prefix, so "a\nb" prints as
            // two "tintail:" lines.
            foreach (var line in ex.Message.Split('\n'))
            {
                stderr.WriteLine($"tintail: {line}");
            }

            stderr.WriteLine("Run 'tintail --help' to see the options.");
            return 2;
        }

        if (options.Help)
        {
            // The window width is asked for only when stdout is the real, unredirected console; a
            // substituted writer or a pipe gets 0.
            var toConsole = ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected;
            stdout.Write(CommandLine.HelpText(args, toConsole ? Console.WindowWidth : 0));
            return 0;
        }

        if (options.Version)
        {
            stdout.WriteLine(BuildInfo.VersionLine());
            return 0;
        }

        env ??= DataFolder.ProcessVariable;
        appDir ??= AppContext.BaseDirectory;
        // An explicitly named folder goes to validation without the search, so one lacking the
        // index file is still handed over instead of ending in exit code 2.
        if (options.Validate && options.ContentRoot is not null)
        {
            return ValidateCommand.Run(options.ContentRoot, stdout, stderr);
        }

        var content = ContentFolder.Find(options.Validate ? null : options.ContentRoot, appDir, env, os ?? DataFolder.CurrentOs);
        if (content.Root is null)
        {
            stderr.WriteLine("tintail: " + (options.ContentRoot is { } given
                ? $"--content {given}: there is no {ContentLibrary.IndexFile} in {content.Looked[0]}, so it is no content folder."
                : content.NotFoundMessage()));
            return 2;
        }

        if (options.Validate)
        {
            return ValidateCommand.Run(content.Root, stdout, stderr);
        }

        if (options.SolveLevels.Count > 0)
        {
            return Solving.SolveCommand.Run(options, content.Root, stdout, stderr);
        }

        // From here on the options carry the folder that was found, even when none was given.
        options = options with { ContentRoot = content.Root };
        var hooks = new HostHooks { LogSink = line => PrintLine(stderr, line) };
        // Only these three exception types become exit code 1; others propagate, as do those from
        // validating or solving above.
        try
        {
            if (options.Headless)
            {
                HeadlessRunner.Run(options, hooks);
                return 0;
            }

            return Window.WindowHost.Run(options, hooks);
        }
        catch (InputScriptException ex)
        {
            stderr.WriteLine($"tintail: input script: {ex.Message}");
            return 1;
        }
        catch (SessionException ex)
        {
            stderr.WriteLine($"tintail: {ex.Message}");
            return 1;
        }
        catch (IOException ex)
        {
            stderr.WriteLine($"tintail: {ex.Message}");
            return 1;
        }
    }

    private static void PrintLine(TextWriter to, LogLine line)
    {
        // Levels other than warning and error print as info, for example "[12] info: text" for
        // frame 12.
        var level = line.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        to.WriteLine($"[{line.Frame}] {level}: {line.Text}");
    }
}
