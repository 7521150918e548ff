using Tintail.Desktop.Services;
using Tintail.Desktop.Window;

namespace Tintail.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The frame time used when none is given: 60 frames a second.</summary>
    public const float DefaultDt = 1f / 60f;

    /// <summary>The screen of a headless run, and the window's starting size, when none is given: portrait, as on a phone.</summary>
    public const int DefaultScreenWidth = 720;

    public const int DefaultScreenHeight = 1280;

    /// <summary>The longest side <c>--screen</c> takes, in pixels.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>The longest run, in frames (about 414 days at 60 frames a second).</summary>
    public const int MaxFrames = int.MaxValue;

    /// <summary>Check every content file and exit.</summary>
    public bool Validate { get; init; }

    /// <summary>The levels <c>tintail solve</c> searches (numbers, <c>all</c>, or level files); empty when not solving.</summary>
    public IReadOnlyList<string> SolveLevels { get; init; } = [];

    /// <summary>Where <c>solve</c> writes the input it found (one level only).</summary>
    public string? SolveOut { get; init; }

    /// <summary>A markdown file <c>solve</c> writes the table of the levels into.</summary>
    public string? SolveTable { get; init; }

    /// <summary>
    /// The content folder: the one <c>validate</c> checks, or the game's (<c>--content</c>); when null the
    /// executable looks for one (<see cref="ContentFolder"/>), and an in-process run walks up from the app folder.
    /// </summary>
    public string? ContentRoot { get; init; }

    /// <summary>Print the help and exit.</summary>
    public bool Help { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>The scene to start in; the host's default when null.</summary>
    public string? Scene { get; init; }

    /// <summary>The random seed; the window picks one from the clock when null, headless runs use 1.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The persistent data folder; the user's when null (headless runs keep settings in memory then).</summary>
    public string? DataDir { get; init; }

    /// <summary>Stored settings written before the first frame, in command-line order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Presets { get; init; } = [];

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>A fixed frame time; the window uses the real frame time when null.</summary>
    public float? Dt { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of game time to run (converted to frames of <see cref="FrameTime"/>).</summary>
    public float? Seconds { get; init; }

    /// <summary>The window's frame-rate cap; 0 runs as fast as it can (no vertical sync either).</summary>
    public int MaxFps { get; init; } = 60;

    /// <summary>How the window smooths the scene's edges (<c>--msaa</c>); by default the window chooses from what draws.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;

    /// <summary>A scripted input file that replaces the mouse and keyboard.</summary>
    public string? InputFile { get; init; }

    /// <summary>Where to write the mouse and keys of a window session as an input script.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Where to write the state dump when the run ends.</summary>
    public string? DumpFile { get; init; }

    /// <summary>Where to save the window as PNG after <see cref="Frames"/> frames.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The screen size in pixels (<c>--screen</c>); the default when null.</summary>
    public (int Width, int Height)? Screen { get; init; }

    /// <summary>The screen size asked for, or the default portrait one.</summary>
    public Vec2 ScreenSize => Screen is { } s ? new Vec2(s.Width, s.Height) : new Vec2(DefaultScreenWidth, DefaultScreenHeight);

    /// <summary>How the desktop stands in for the phone services (remote settings, analytics, test ads, rate dialog).</summary>
    public DesktopServiceOptions Services { get; init; } = new();

    /// <summary>The fixed frame time, or the default.</summary>
    public float FrameTime => Dt ?? DefaultDt;

    /// <summary>How many frames the run lasts, from --frames or --seconds; null when unbounded.</summary>
    public int? FrameBudget => Frames ?? (Seconds is { } s ? FramesFor(s, FrameTime) : null);

    /// <summary>Frames of <paramref name="dt"/> that cover <paramref name="seconds"/> (at least one).</summary>
    public static int FramesFor(float seconds, float dt)
    {
        // A small tolerance keeps 1 s at 1/60 from becoming 61 frames through rounding.
        var n = Math.Ceiling((seconds / (double)dt) - 1e-4);
        return (int)Math.Clamp(n, 1, int.MaxValue);
    }
}
