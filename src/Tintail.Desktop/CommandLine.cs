using System.Globalization;
using Tintail.Desktop.Services;

namespace Tintail.Desktop;

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Strict parsing of the <c>tintail</c> command line: unknown flags, missing values and bad numbers are errors.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: tintail [--scene NAME] [--seed N] [--data-dir DIR] [--set KEY=VALUE]...
                       [--dt S] [--frames N | --seconds S] [--input FILE] [--dump FILE]
                       [--screenshot FILE --frames N] [--record FILE] [--max-fps N]
                       [--headless --frames N | --seconds S]
               tintail validate [CONTENT_DIR]
               tintail --help

          --scene NAME       start in this scene
          --seed N           random seed (0 .. 2^64-1)
          --data-dir DIR     persistent data folder (default $XDG_DATA_HOME/tintail or ~/.local/share/tintail)
          --set KEY=VALUE    store a setting before the first frame (an integer value stores an int)
          --dt S             fixed frame time in seconds (headless default 1/60; the window uses real time)
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time (frames of --dt)
          --input FILE       scripted input (see docs/headless.md) instead of mouse and keyboard
          --dump FILE        write a JSON snapshot of the world when the run ends
          --record FILE      write the window's mouse and keys as an input script when it closes
          --max-fps N        cap the window's frame rate (default 60; 0: no cap, no vertical sync)
          --screenshot FILE  save the window as PNG after --frames frames, then exit
          --headless         run the frame loop without a window

        desktop services:
          --remote-settings PATH_OR_URL   remote settings JSON document (default: "remote-settings" in DATA/tintail.json)
          --analytics-endpoint URL        also POST analytics events there (default: "analytics-endpoint" in DATA/tintail.json)
          --no-rate-plugin                run as a device without the rate dialog plug-in
          --ad-load-delay S               seconds a test ad takes to load (default 1)
          --ad-fill RATE                  share of test ad loads that bring an ad, 0..1 (default 1)
          --ad-seconds S                  seconds of a test ad's countdown (default 5)
          --ad-auto-close                 test ads close themselves when their countdown ends
          --promo-server URL              promotion server base address, e.g. http://127.0.0.1:8642 ("" = no sync;
                                          default: the build's PromoServerBaseAddress)
        """;

    /// <summary>Parses the arguments (without the program name).</summary>
    /// <exception cref="UsageException">The command line is not valid.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var services = new DesktopServiceOptions();
        var o = new LaunchOptions { Services = services };
        var presets = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        if (args.Count > 0 && args[0] == "validate")
        {
            o = o with { Validate = true };
            i = 1;
        }

        for (; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag is "--help" or "-h")
            {
                return new LaunchOptions { Help = true };
            }

            if (o.Validate)
            {
                if (o.ContentRoot is not null || flag.StartsWith('-'))
                {
                    throw new UsageException($"'validate' takes only a content folder (got '{flag}').");
                }

                o = o with { ContentRoot = flag };
                continue;
            }

            if (flag != "--set" && flag.StartsWith("--", StringComparison.Ordinal) && !seen.Add(flag))
            {
                throw new UsageException($"{flag} is given twice.");
            }

            switch (flag)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--scene":
                    o = o with { Scene = NonEmpty(flag, Value(args, ref i)) };
                    break;
                case "--seed":
                    o = o with { Seed = ParseSeed(Value(args, ref i)) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(flag, Value(args, ref i)) };
                    break;
                case "--set":
                    presets.Add(ParsePreset(Value(args, ref i)));
                    break;
                case "--dt":
                    o = o with { Dt = PositiveFloat(flag, Value(args, ref i)) };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveInt(flag, Value(args, ref i)) };
                    break;
                case "--seconds":
                    o = o with { Seconds = PositiveFloat(flag, Value(args, ref i)) };
                    break;
                case "--input":
                    o = o with { InputFile = NonEmpty(flag, Value(args, ref i)) };
                    break;
                case "--dump":
                    o = o with { DumpFile = NonEmpty(flag, Value(args, ref i)) };
                    break;
                case "--max-fps":
                    var fps = Value(args, ref i);
                    o = o with
                    {
                        MaxFps = int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                            ? n
                            : throw new UsageException($"--max-fps needs a whole number of 0 or more, not '{fps}'."),
                    };
                    break;
                case "--record":
                    o = o with { RecordFile = NonEmpty(flag, Value(args, ref i)) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotFile = NonEmpty(flag, Value(args, ref i)) };
                    break;
                default:
                    var taken = services.TryParse(args, i, out var error);
                    if (error is not null)
                    {
                        throw new UsageException(error);
                    }

                    if (taken == 0)
                    {
                        throw new UsageException(flag.StartsWith('-') ? $"unknown option '{flag}'." : $"unexpected argument '{flag}'.");
                    }

                    i += taken - 1;
                    break;
            }
        }

        o = o with { Presets = presets };
        if (o.Seed is { } seed)
        {
            services.Seed = seed;
        }

        Check(o);
        return o;
    }

    private static void Check(LaunchOptions o)
    {
        if (o.Frames is not null && o.Seconds is not null)
        {
            throw new UsageException("give --frames or --seconds, not both.");
        }

        if (o.Headless && o.FrameBudget is null)
        {
            throw new UsageException("--headless needs --frames N or --seconds S.");
        }

        if (o.Headless && o.ScreenshotFile is not null)
        {
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless.");
        }

        if (o.RecordFile is not null && (o.Headless || o.InputFile is not null))
        {
            throw new UsageException("--record records the mouse and keys of the window; it cannot be used with --headless or --input.");
        }

        if (o.ScreenshotFile is not null && o.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N.");
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{flag} needs a value.");
        }

        return args[++i];
    }

    private static string NonEmpty(string flag, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{flag} needs a non-empty value.");

    private static ulong ParseSeed(string text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new UsageException($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{text}'.");

    private static int PositiveInt(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new UsageException($"{flag} needs a whole number of at least 1, not '{text}'.");

    private static float PositiveFloat(string flag, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f
            ? v
            : throw new UsageException($"{flag} needs a number greater than 0, not '{text}'.");

    private static KeyValuePair<string, string> ParsePreset(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new UsageException($"--set needs KEY=VALUE, not '{text}'.");
        }

        return new(text[..eq], text[(eq + 1)..]);
    }
}
