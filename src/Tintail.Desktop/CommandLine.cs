/*
 * Turns the argument list into a LaunchOptions, or throws a UsageException whose message can go
 * straight to the user. Each parse builds a fresh Definition holding the options, the arguments
 * and the validate and solve commands, and System.CommandLine does the matching. Parse then
 * settles the outcome in a fixed order: help, errors, version, the subcommands, and last the
 * options of a normal run. Rules about one value live with its option in Definition, while rules
 * about combinations live in Check, ParseValidate and ParseSolve. The commands' own actions do
 * nothing, because the caller acts on the returned options.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Tintail.Desktop.Services;
using Tintail.Desktop.Window;

namespace Tintail.Desktop;

/// <summary>A command line that cannot be run; the message says why (one reason a line).</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The <c>tintail</c> command line: every option and its help text in one place. Parsing is strict: unknown
/// options, missing values, bad numbers, options given twice and options that cannot go together are errors.
/// <c>--flag VALUE</c> and <c>--flag=VALUE</c> both work; <c>tintail --help</c> prints the generated help.
/// </summary>
public static class CommandLine
{
    /// <summary>Parses the arguments (without the program name).</summary>
    /// <exception cref="UsageException">The command line is not valid.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var cli = new Definition();
        var result = cli.Root.Parse(args, Parser());
        // Help is decided before the errors are read, so a line that asks for help gets it even if
        // something else on it is wrong.
        if (result.Action is HelpAction)
        {
            return new LaunchOptions { Help = true };
        }

        var errors = Errors(result);
        // All the reasons are reported together, one a line, so the user can mend the whole
        // command line in one go.
        if (errors.Count > 0)
        {
            throw new UsageException(string.Join('\n', errors));
        }

        // Version returns before the subcommands and Check are reached, so "--version --headless"
        // is accepted although --headless alone would be refused for lack of a length.
        if (result.GetValue(cli.Version))
        {
            return new LaunchOptions { Version = true };
        }

        // Commands are compared by reference, which works because the result was parsed from this
        // same Definition.
        if (result.CommandResult.Command == cli.Validate)
        {
            return ParseValidate(result, cli);
        }

        if (result.CommandResult.Command == cli.Solve)
        {
            return ParseSolve(result, cli);
        }

        var services = cli.Services.Read(result);
        var seed = result.GetValue(cli.Seed);
        // The seed goes both to the launch options and to the services. When it is not given, the
        // services keep the value they were read with and the launch option stays null, which
        // leaves the choice of a default to later code.
        if (seed is { } s)
        {
            services.Seed = s;
        }

        // Options left out arrive as null and mostly stay null, so later code can tell "not given"
        // from a real value. Only the presets, the frame rate cap and the antialiasing mode are
        // replaced by a default here.
        var o = new LaunchOptions
        {
            Headless = result.GetValue(cli.Headless),
            Scene = result.GetValue(cli.Scene),
            Seed = seed,
            DataDir = result.GetValue(cli.DataDir),
            ContentRoot = result.GetValue(cli.Content),
            Presets = result.GetValue(cli.Set) ?? [],
            Dt = result.GetValue(cli.Dt),
            Frames = result.GetValue(cli.Frames),
            Seconds = result.GetValue(cli.Seconds),
            InputFile = result.GetValue(cli.Input),
            DumpFile = result.GetValue(cli.Dump),
            RecordFile = result.GetValue(cli.Record),
            MaxFps = result.GetValue(cli.MaxFps) ?? new LaunchOptions().MaxFps,
            Antialiasing = result.GetValue(cli.Msaa) ?? Antialiasing.Auto,
            ScreenshotFile = result.GetValue(cli.Screenshot),
            Screen = result.GetValue(cli.Screen),
            Services = services,
        };
        // The check comes last because it reads FrameTime and FrameBudget from the finished
        // options object rather than from the separate flags.
        Check(o);
        return o;
    }

    /// <summary>
    /// The generated help: of the command <paramref name="args"/> asks help for (the whole program by default),
    /// wrapped at <paramref name="width"/> columns (0: no wrapping).
    /// </summary>
    public static string HelpText(IReadOnlyList<string>? args = null, int width = 0)
    {
        var cli = new Definition();
        var result = cli.Root.Parse(args ?? [], Parser());
        // Arguments that do not ask for help, including an empty list, are replaced by a plain
        // --help on the root. After this the action is a HelpAction, which the cast below relies
        // on.
        if (result.Action is not HelpAction)
        {
            result = cli.Root.Parse(["--help"], Parser());
        }

        var help = (HelpAction)result.Action!;
        // A width of zero or less means no wrapping, expressed to the library as the largest
        // possible width.
        help.MaxWidth = width > 0 ? width : int.MaxValue;
        var text = new StringWriter();
        // Invoking the help action with a StringWriter as its output collects the text instead of
        // printing it to the console.
        result.Invoke(new InvocationConfiguration { Output = text });
        return text.ToString();
    }

    // No response files: an argument starting with "@" is a plain value (a file name, say).
    private static ParserConfiguration Parser() => new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Collects the parser's messages in their order, rewording repeated options and dropping
    /// duplicates.
    /// </summary>
    private static List<string> Errors(ParseResult result)
    {
        var messages = new List<string>();
        foreach (var error in result.Errors)
        {
            // An option given twice also fails its value count; say the one thing that is wrong.
            var option = OptionValues.OptionOf(error.SymbolResult);
            // For "--dt 0.1 --dt 0.2" the identifier count is 2, so the library's complaint about
            // the number of values gives way to the "given twice" message. Repeatable options keep
            // the library's own text.
            var message = option is not null && option.IdentifierTokenCount > 1 && !OptionValues.IsRepeatable(option.Option)
                ? OptionValues.GivenTwice(option.Option)
                : error.Message;
            // Several errors about one repeated option turn into the same sentence, which should
            // appear once.
            if (!messages.Contains(message))
            {
                messages.Add(message);
            }
        }

        return messages;
    }

    private static LaunchOptions ParseValidate(ParseResult result, Definition cli)
    {
        // Options written before the subcommand belong to the root's result and would otherwise be
        // dropped without a word, so any that the user typed is refused.
        foreach (var child in result.RootCommandResult.Children)
        {
            // Implicit results are those the parser filled in from a default, as it does for
            // --max-fps. Without this test every validate run would be refused over an option
            // nobody typed.
            if (child is OptionResult { Implicit: false } given)
            {
                throw new UsageException($"'validate' takes only a content folder (got '{given.IdentifierToken?.Value}').");
            }
        }

        // The validator on CONTENT_DIR has already refused a second folder, so the first entry is
        // the only one. A null root means the usual search for content.
        var dirs = result.GetValue(cli.ContentDir) ?? [];
        return new LaunchOptions { Validate = true, ContentRoot = dirs.Length > 0 ? dirs[0] : null };
    }

    private static LaunchOptions ParseSolve(ParseResult result, Definition cli)
    {
        // The same test as in ParseValidate, and it matters for --content, which exists on both
        // the root and solve: "--content DIR solve 1" is refused, while "solve 1 --content DIR"
        // fills SolveContent.
        foreach (var child in result.RootCommandResult.Children)
        {
            if (child is OptionResult { Implicit: false } given)
            {
                throw new UsageException($"options go after 'solve' (got '{given.IdentifierToken?.Value}' before it).");
            }
        }

        var levels = result.GetValue(cli.SolveLevels) ?? [];
        var o = new LaunchOptions
        {
            SolveLevels = levels,
            SolveOut = result.GetValue(cli.SolveOut),
            SolveTable = result.GetValue(cli.SolveTable),
            ContentRoot = result.GetValue(cli.SolveContent),
        };
        // One output file can hold the input of only one level, so two levels are refused, and so
        // is "all", which is a single word but stands for many.
        if (o.SolveOut is not null && (levels.Length != 1 || levels[0] == "all"))
        {
            throw new UsageException("--out writes the input of one level; give one level.");
        }

        return o;
    }

    /// <summary>
    /// Holds the rules that involve more than one option. The first one broken throws, so unlike
    /// the parser's errors these are reported one at a time.
    /// </summary>
    private static void Check(LaunchOptions o)
    {
        if (o.Frames is not null && o.Seconds is not null)
        {
            throw new UsageException("give --frames or --seconds, not both.");
        }

        // The division is done in double and compared before any conversion to a whole number, so
        // a huge --seconds cannot overflow a frame count. For example, 10 seconds at 0.02 s a
        // frame is about 500 frames.
        if (o.Seconds is { } seconds && seconds / (double)o.FrameTime > LaunchOptions.MaxFrames)
        {
            // The invariant culture keeps the decimal point in the message the same as the one
            // typed on the command line, whatever the system's locale.
            throw new UsageException(string.Create(
                CultureInfo.InvariantCulture,
                $"--seconds {seconds} at a frame time of {o.FrameTime} s makes more than {LaunchOptions.MaxFrames} frames, the longest run."));
        }

        // A headless run has no window that a player could close, so its length has to be known
        // beforehand.
        if (o.Headless && o.FrameBudget is null)
        {
            throw new UsageException("--headless needs --frames N or --seconds S.");
        }

        if (o.Headless && o.ScreenshotFile is not null)
        {
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless.");
        }

        // Leaving --msaa out also yields Auto, so an explicit "--msaa auto" passes here together
        // with --headless.
        if (o.Headless && o.Antialiasing != Antialiasing.Auto)
        {
            throw new UsageException("--msaa sets how the window draws; it cannot be used with --headless.");
        }

        if (o.RecordFile is not null && (o.Headless || o.InputFile is not null))
        {
            throw new UsageException("--record records the mouse and keys of the window; it cannot be used with --headless or --input.");
        }

        // Only a frame count will do: --seconds gives a run an end too, but does not satisfy this
        // rule.
        if (o.ScreenshotFile is not null && o.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N.");
        }
    }

    /// <summary>
    /// Receives the values of all the --set options at once and keeps them in the order typed,
    /// repeated keys included.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParsePresets(ArgumentResult result)
    {
        var presets = new List<KeyValuePair<string, string>>();
        foreach (var token in result.Tokens)
        {
            // The split is at the first equals sign, so "A=B=C" stores "B=C" under "A" and "A="
            // stores an empty value. "=B" is refused, because its key would be empty.
            var eq = token.Value.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                // Reporting through AddError and carrying on, rather than throwing, lets each
                // malformed pair get its own message.
                result.AddError($"--set needs KEY=VALUE, not '{token.Value}'.");
                continue;
            }

            presets.Add(new(token.Value[..eq], token.Value[(eq + 1)..]));
        }

        return presets;
    }

    private static bool TryParseScreen(string text, out (int Width, int Height) size)
    {
        size = default;
        var x = text.IndexOf('x', StringComparison.Ordinal);
        // NumberStyles.None admits digits only, so signs and spaces fail, as does a second "x":
        // "12x3x4" leaves "3x4" as the height. A number too big for an int makes TryParse return
        // false. On failure the size stays at its default and the caller must not use it.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 1 or > LaunchOptions.MaxScreenSide || h is < 1 or > LaunchOptions.MaxScreenSide)
        {
            return false;
        }

        size = (w, h);
        return true;
    }

    /// <summary>The commands and options; made for each parse, so nothing is shared between callers.</summary>
    private sealed class Definition
    {
        public readonly Option<string?> Scene = OptionValues.Text("--scene", "NAME", "start in this scene (default: the start scene of the content index)");

        public readonly Option<ulong?> Seed = OptionValues.Create<ulong?>("--seed", "N", $"random seed, 0 to {ulong.MaxValue} (default: 1 headless, from the clock in the window)", (string text, out string? need) =>
        {
            // Digits only: "-1", "+1" and anything above the largest ulong fail. The converter
            // hands back either a value with need null, or null with need saying what was
            // expected.
            var ok = ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v);
            need = ok ? null : $"a whole number from 0 to {ulong.MaxValue}";
            return ok ? v : null;
        });

        public readonly Option<string?> DataDir = OptionValues.Text(
            "--data-dir", "DIR", $"persistent data folder (default: {DataFolder.DefaultText(DataFolder.CurrentOs)}; a headless run without it keeps its settings in memory)");

        public readonly Option<string?> Content = OptionValues.Text(
            "--content", "DIR", $"the game's content folder (default: {ContentFolder.DefaultText(DataFolder.CurrentOs)})");

        /// <summary>
        /// Made directly rather than through OptionValues because it may be repeated and gathers
        /// its values into one list.
        /// </summary>
        public readonly Option<List<KeyValuePair<string, string>>> Set = new("--set")
        {
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.OneOrMore,
            Description = "store a setting before the first frame, repeatable (a value that reads as a 32-bit integer is stored as an int, anything else as a string)",
            CustomParser = ParsePresets,
        };

        public readonly Option<float?> Dt = OptionValues.Number("--dt", "S", "fixed frame time in seconds (headless default 1/60; the window uses real time)");

        public readonly Option<int?> Frames = OptionValues.WholeNumber("--frames", "N", $"stop after N frames (1 to {LaunchOptions.MaxFrames})", 1, LaunchOptions.MaxFrames);

        public readonly Option<float?> Seconds = OptionValues.Number(
            "--seconds", "S", $"stop after S seconds of game time, in frames of --dt (at most {LaunchOptions.MaxFrames} frames)");

        public readonly Option<string?> Input = OptionValues.Text("--input", "FILE", "scripted input instead of the mouse and keyboard (format: docs/headless.md)");

        public readonly Option<string?> Dump = OptionValues.Text("--dump", "FILE", "write a JSON snapshot of the world when the run ends (format: docs/headless.md)");

        public readonly Option<string?> Record = OptionValues.Text("--record", "FILE", "write the window's mouse and keys as an input script when it closes");

        public readonly Option<int?> MaxFps = OptionValues.WholeNumber("--max-fps", "N", "cap the window's frame rate (0: no cap, no vertical sync)", 0, int.MaxValue);

        public readonly Option<Antialiasing?> Msaa = OptionValues.Create<Antialiasing?>(
            "--msaa", "MODE", "multisampling of the window's 3D scene: auto (4x on a graphics card, off on a software rasteriser such as llvmpipe, where it costs a third of the frame rate), off, or 4x (default auto)",
            (string text, out string? need) =>
            {
                // The match is exact and case-sensitive, so "4X" or "Auto" falls through to null
                // and is reported as an error.
                Antialiasing? mode = text switch { "auto" => Antialiasing.Auto, "off" => Antialiasing.Off, "4x" => Antialiasing.Msaa4x, _ => null };
                need = mode is null ? "auto, off or 4x" : null;
                return mode;
            });

        public readonly Option<string?> Screenshot = OptionValues.Text("--screenshot", "FILE", "save the window as PNG after --frames frames, then exit");

        public readonly Option<(int Width, int Height)?> Screen = OptionValues.Create<(int Width, int Height)?>(
            "--screen", "WxH", $"the screen size in pixels: the window's size (its stored place is left alone), and the screen of a headless run and its dump (default {LaunchOptions.DefaultScreenWidth}x{LaunchOptions.DefaultScreenHeight}; each side 1 to {LaunchOptions.MaxScreenSide})",
            (string text, out string? need) =>
            {
                var ok = TryParseScreen(text, out var size);
                need = ok ? null : $"a width and a height in pixels, such as 1280x720 (each 1 to {LaunchOptions.MaxScreenSide})";
                return ok ? size : null;
            });

        public readonly Option<bool> Headless = OptionValues.Flag("--headless", "run the frame loop without a window (needs --frames or --seconds)");

        public readonly Option<bool> Version = OptionValues.Flag("--version", "print the version and the commit it was built from");

        /// <summary>
        /// Accepts any number of values on purpose: the validator added in the constructor then
        /// refuses the extra ones with a message of its own.
        /// </summary>
        public readonly Argument<string[]> ContentDir = new("CONTENT_DIR")
        {
            Arity = ArgumentArity.ZeroOrMore,
            Description = "the content folder to check (default: the one the game would use)",
        };

        public readonly DesktopServiceOptions.Flags Services = new();

        public readonly Command Validate;

        public readonly Argument<string[]> SolveLevels = new("LEVEL")
        {
            Arity = ArgumentArity.OneOrMore,
            Description = "a level's number (1 for the first), all, or a level file anywhere on disk (its templates and materials come from the content folder)",
        };

        public readonly Option<string?> SolveOut = OptionValues.Text("--out", "FILE", "write the input found as an input script (one level only)");

        public readonly Option<string?> SolveTable = OptionValues.Text("--table", "FILE", "write the table of the levels solved (ideas and figures) into this markdown file, between its table markers");

        /// <summary>
        /// A separate option from the root's --content, since solve accepts its options only after
        /// its own name.
        /// </summary>
        public readonly Option<string?> SolveContent = OptionValues.Text("--content", "DIR", "the game's content folder (default: the one the game would use)");

        public readonly Command Solve;

        public readonly Command Root;

        public Definition()
        {
            // The default comes from LaunchOptions, so the figure is kept in one place. It also
            // makes the parser produce an implicit result for this option.
            MaxFps.DefaultValueFactory = _ => new LaunchOptions().MaxFps;
            ContentDir.Validators.Add(result =>
            {
                for (var i = 0; i < result.Tokens.Count; i++)
                {
                    var token = result.Tokens[i].Value;
                    // Refuses a second value, and also a first one that starts with a dash: a
                    // mistyped option such as "--fast" would otherwise be taken for a folder name.
                    if (i > 0 || token.StartsWith('-'))
                    {
                        result.AddError($"'validate' takes only a content folder (got '{token}').");
                        return;
                    }
                }
            });

            Validate = new Command("validate", "check every content file as the game loads it (exit 0 all good, 1 errors, 2 no content folder)") { ContentDir };
            Validate.SetAction(_ => 0);

            Solve = new Command("solve", "find an input that completes each level by playing it headless, and print how hard it is (exit 0 all solved, 1 a level has no solution)")
            {
                SolveLevels, SolveOut, SolveTable, SolveContent,
            };
            Solve.SetAction(_ => 0);

            Root = new Command("tintail", """
                Tintail: steer a coloured snake down a track, through gates that repaint it, to the finish.

                  tintail [options]                             play in a window
                  tintail --headless (--frames N | --seconds S) the same game without a window (docs/headless.md)
                  tintail validate [CONTENT_DIR]                check every content file
                  tintail solve LEVEL... [--out FILE]           find a way through a level and how hard it is (docs/levels.md)

                Exit codes: 0 done, 1 the run failed, 2 a bad command line or no content found.
                """);
            // Declaring an option as a field is not enough; one missing from this list is unknown
            // to the parser and gets refused when typed.
            Option[] options = [Scene, Seed, DataDir, Content, Set, Dt, Frames, Seconds, Input, Dump, Record, MaxFps, Msaa, Screenshot, Screen, Headless];
            foreach (var option in options)
            {
                Root.Options.Add(option);
            }

            Services.AddTo(Root);
            Root.Options.Add(Version);
            // Root is a plain Command, and only the library's RootCommand brings a help option of
            // its own, so it is added by hand.
            Root.Options.Add(new HelpOption());
            Root.Subcommands.Add(Validate);
            Root.Subcommands.Add(Solve);
            // The action does nothing, but it must be set: the library reports a command that has
            // subcommands and no action as missing its subcommand, and plain "tintail" would fail.
            Root.SetAction(_ => 0);
        }
    }
}
