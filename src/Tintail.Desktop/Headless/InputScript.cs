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
}

/// <summary>One event of an input script.</summary>
/// <param name="Frame">The frame it happens in (the world's frame number, from 1).</param>
/// <param name="Line">The line of the script it came from.</param>
public readonly record struct InputEvent(long Frame, InputAction Action, Vec2? Position, int KeyCode, string Path, int Line);

/// <summary>An input script that cannot be read; the message names the file and the line.</summary>
public sealed class InputScriptException(string scriptName, int line, string problem)
    : Exception($"{scriptName}:{line}: {problem}")
{
    public string ScriptName { get; } = scriptName;

    public int Line { get; } = line;

    public string Problem { get; } = problem;
}

/// <summary>
/// Scripted input: pointer presses, moves and releases, key presses and button presses, each at a frame.
/// One event a line, <c>FRAME ACTION ARGS</c>; <c>+N</c> as the frame means N frames after the previous
/// line's. Lines starting with <c>#</c> and blank lines are ignored. Events of one frame apply in file order.
/// <code>
/// 10 down 360 900      pointer down at (360, 900) screen pixels
/// +1 move 420 900      held: the drag moves to (420, 900)
/// 30 up                released where it is (or: up X Y)
/// 40 tap 540 1500      pressed and released in frame 40
/// 50 key escape        a key by name (a-z, 0-9, escape, space, enter, tab, backspace, f11) or code
/// 60 press Canvas/Panel/Restart   fire the button at that object path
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
            throw Error("an action is missing after the frame (down, move, up, tap, key, press).");
        }

        var action = parts[1].ToLowerInvariant() switch
        {
            "down" => InputAction.Down,
            "move" => InputAction.Move,
            "up" => InputAction.Up,
            "tap" => InputAction.Tap,
            "key" => InputAction.Key,
            "press" => InputAction.Press,
            _ => throw Error($"unknown action '{parts[1]}' (down, move, up, tap, key, press)."),
        };

        switch (action)
        {
            case InputAction.Key:
                if (parts.Length != 3)
                {
                    throw Error("key needs one key name or code.");
                }

                return Keys.TryParse(parts[2], out var code)
                    ? new InputEvent(frame, action, null, code, "", lineNo)
                    : throw Error($"unknown key '{parts[2]}'.");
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

    // A script whose pointer goes down twice or up without being down is a mistake worth naming.
    private static void CheckPointerSequence(List<InputEvent> events, string source)
    {
        var down = false;
        foreach (var e in events)
        {
            switch (e.Action)
            {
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
