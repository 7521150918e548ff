using System.Globalization;

namespace Tintail.Desktop.Headless;

/// <summary>What one line of an input script does.</summary>
public enum InputAction
{
    /// <summary>The pointer goes down at a position.</summary>
    Down,

    /// <summary>The pointer moves (held or not).</summary>
    Move,

    /// <summary>The pointer goes up, where it is or at a position.</summary>
    Up,

    /// <summary>Down and up within one frame at a position: a click.</summary>
    Tap,

    /// <summary>A key is pressed this frame.</summary>
    Key,

    /// <summary>A button is fired by its object path, as a click on it would.</summary>
    Press,

    /// <summary>A key goes down and stays down.</summary>
    Hold,

    /// <summary>A held key goes up.</summary>
    Release,

    /// <summary>A gamepad button is pressed this frame.</summary>
    Pad,

    /// <summary>A gamepad button goes down and stays down.</summary>
    PadHold,

    /// <summary>A held gamepad button goes up.</summary>
    PadRelease,

    /// <summary>A gamepad axis takes a value and keeps it.</summary>
    Axis,
}

/// <summary>One event of an input script.</summary>
/// <param name="Frame">The frame it happens in (the world's frame number, from 1).</param>
/// <param name="KeyCode">The key's code; for a gamepad line, the <see cref="PadButton"/> or <see cref="PadAxis"/>.</param>
/// <param name="Line">The line of the script it came from.</param>
/// <param name="Value">An axis line's value, -1..1.</param>
public readonly record struct InputEvent(long Frame, InputAction Action, Vec2? Position, int KeyCode, string Path, int Line, float Value = 0f);

/// <summary>An input script that cannot be read; the message names the file and the line.</summary>
public sealed class InputScriptException(string scriptName, int line, string problem)
    : Exception($"{scriptName}:{line}: {problem}")
{
    public string ScriptName { get; } = scriptName;

    public int Line { get; } = line;

    public string Problem { get; } = problem;
}

/// <summary>
/// Scripted input: pointer presses, moves and releases, key presses and holds, gamepad buttons and
/// axes, and button presses, each at a frame.
/// One event a line, <c>FRAME ACTION ARGS</c>; <c>+N</c> as the frame means N frames after the previous
/// line's. Lines starting with <c>#</c> and blank lines are ignored. Events of one frame apply in file order.
/// <code>
/// 10 down 360 900      pointer down at (360, 900) screen pixels
/// +1 move 420 900      held: the drag moves to (420, 900)
/// 30 up                released where it is (or: up X Y)
/// 40 tap 540 1500      pressed and released in frame 40
/// 50 key escape        a key by name (a-z, 0-9, escape, space, enter, tab, backspace, f11) or code
/// 60 press Canvas/Panel/Restart   fire the button at that object path
/// 70 hold right        a key goes down and stays down (any key name or code)
/// 90 release right     it goes up
/// 95 pad south         a gamepad button pressed this frame (up, down, left, right, south, east, west, north, start, select)
/// 96 padhold left      a gamepad button held; padrelease lets it go
/// 99 axis leftx -0.6   the left stick's x (or lefty), -1..1, kept until the next axis line
/// </code>
/// </summary>
public sealed class InputScript
{
    private readonly List<InputEvent> _events;

    private InputScript(List<InputEvent> events) => _events = events;

    /// <summary>The events in the order they apply.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The frame of the last event (0 for an empty script).</summary>
    public long LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, $"cannot be read: {ex.Message}");
        }

        return Parse(text, path);
    }

    /// <exception cref="InputScriptException">A line is not valid; the exception names it.</exception>
    public static InputScript Parse(string text, string source = "input")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        long previous = 0;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var e = ParseLine(line, n + 1, previous, source);
            if (e.Frame < previous)
            {
                throw new InputScriptException(source, n + 1, $"frame {e.Frame} comes before frame {previous} of an earlier line; keep the lines in frame order.");
            }

            previous = e.Frame;
            events.Add(e);
        }

        CheckPointerSequence(events, source);
        return new InputScript(events);
    }

    private static InputEvent ParseLine(string line, int lineNo, long previous, string source)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Error(string problem) => new(source, lineNo, problem);

        var frameText = parts[0];
        long frame;
        if (frameText.StartsWith('+'))
        {
            if (!long.TryParse(frameText.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var delta))
            {
                throw Error($"'{frameText}' is not a frame offset (+N).");
            }

            frame = previous + delta;
        }
        else if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out frame))
        {
            throw Error($"'{frameText}' is not a frame number.");
        }

        if (frame < 1)
        {
            throw Error("frames are numbered from 1.");
        }

        if (parts.Length < 2)
        {
            throw Error($"an action is missing after the frame ({Actions}).");
        }

        var action = parts[1].ToLowerInvariant() switch
        {
            "down" => InputAction.Down,
            "move" => InputAction.Move,
            "up" => InputAction.Up,
            "tap" => InputAction.Tap,
            "key" => InputAction.Key,
            "press" => InputAction.Press,
            "hold" => InputAction.Hold,
            "release" => InputAction.Release,
            "pad" => InputAction.Pad,
            "padhold" => InputAction.PadHold,
            "padrelease" => InputAction.PadRelease,
            "axis" => InputAction.Axis,
            _ => throw Error($"unknown action '{parts[1]}' ({Actions})."),
        };

        switch (action)
        {
            case InputAction.Key or InputAction.Hold or InputAction.Release:
                if (parts.Length != 3)
                {
                    throw Error($"{parts[1].ToLowerInvariant()} needs one key name or code.");
                }

                return Keys.TryParse(parts[2], out var code)
                    ? new InputEvent(frame, action, null, code, "", lineNo)
                    : throw Error($"unknown key '{parts[2]}'.");
            case InputAction.Pad or InputAction.PadHold or InputAction.PadRelease:
                if (parts.Length != 3)
                {
                    throw Error($"{parts[1].ToLowerInvariant()} needs one gamepad button ({PadNames.ButtonList}).");
                }

                return PadNames.TryParse(parts[2], out PadButton button)
                    ? new InputEvent(frame, action, null, (int)button, "", lineNo)
                    : throw Error($"unknown gamepad button '{parts[2]}' ({PadNames.ButtonList}).");
            case InputAction.Axis:
                if (parts.Length != 4 || !PadNames.TryParse(parts[2], out PadAxis axis))
                {
                    throw Error($"axis needs an axis ({PadNames.AxisList}) and a value from -1 to 1.");
                }

                var value = Coordinate(parts[3]);
                return value is >= -1f and <= 1f
                    ? new InputEvent(frame, action, null, (int)axis, "", lineNo, value)
                    : throw Error($"the axis value {parts[3]} is outside -1..1.");
            case InputAction.Press:
                // The path is the rest of the line: object names may hold spaces.
                var path = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
                return path.Length > 0
                    ? new InputEvent(frame, action, null, 0, path, lineNo)
                    : throw Error("press needs an object path.");
            case InputAction.Up when parts.Length == 2:
                return new InputEvent(frame, action, null, 0, "", lineNo);
            default:
                if (parts.Length != 4)
                {
                    throw Error($"{parts[1].ToLowerInvariant()} needs X and Y in screen pixels.");
                }

                return new InputEvent(frame, action, new Vec2(Coordinate(parts[2]), Coordinate(parts[3])), 0, "", lineNo);
        }

        float Coordinate(string s) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v
                : throw Error($"'{s}' is not a number.");
    }

    private const string Actions = "down, move, up, tap, key, press, hold, release, pad, padhold, padrelease, axis";

    // A script whose pointer goes down twice or up without being down, or that holds a key or button
    // already held or lets go of one not held, is a mistake worth naming.
    private static void CheckPointerSequence(List<InputEvent> events, string source)
    {
        var down = false;
        var keys = new HashSet<int>();
        var pads = new HashSet<int>();
        foreach (var e in events)
        {
            switch (e.Action)
            {
                case InputAction.Hold when !keys.Add(e.KeyCode):
                    throw new InputScriptException(source, e.Line, $"the key '{Keys.NameOf(e.KeyCode)}' is already held (add a 'release' first).");
                case InputAction.Release when !keys.Remove(e.KeyCode):
                    throw new InputScriptException(source, e.Line, $"the key '{Keys.NameOf(e.KeyCode)}' is not held.");
                case InputAction.PadHold when !pads.Add(e.KeyCode):
                    throw new InputScriptException(source, e.Line, $"the gamepad button '{PadNames.NameOf((PadButton)e.KeyCode)}' is already held (add a 'padrelease' first).");
                case InputAction.PadRelease when !pads.Remove(e.KeyCode):
                    throw new InputScriptException(source, e.Line, $"the gamepad button '{PadNames.NameOf((PadButton)e.KeyCode)}' is not held.");
                case InputAction.Down when down:
                    throw new InputScriptException(source, e.Line, "the pointer is already down (add an 'up' first).");
                case InputAction.Down:
                    down = true;
                    break;
                case InputAction.Up when !down:
                    throw new InputScriptException(source, e.Line, "the pointer is not down.");
                case InputAction.Up:
                    down = false;
                    break;
                case InputAction.Tap when down:
                    throw new InputScriptException(source, e.Line, "tap while the pointer is held (add an 'up' first).");
            }
        }
    }
}
