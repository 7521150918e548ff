namespace Tintail.Engine;

/// <summary>How serious a <see cref="LogLine"/> is.</summary>
public enum LogLevel
{
    /// <summary>Something the game did or saw, worth a line.</summary>
    Info,
    /// <summary>Something went wrong and was handled (bad content, a failed request); the game carries on.</summary>
    Warning,
    /// <summary>A fault: a callback threw, or stored data could not be read or written.</summary>
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(long Frame, LogLevel Level, string Text);

/// <summary>
/// The engine log: keeps the recent lines (for dumps and tests) and forwards each line to the sinks
/// (the console in the desktop host).
/// </summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = [];
    private readonly List<Action<LogLine>> _sinks = [];
    private readonly Func<long> _frame;

    /// <summary>Creates a log that stamps each line with <paramref name="frame"/>'s value (0 without one) and keeps about <paramref name="capacity"/> recent lines.</summary>
    public Log(Func<long>? frame = null, int capacity = 10_000)
    {
        _frame = frame ?? (() => 0);
        Capacity = capacity;
    }

    /// <summary>How many lines are kept: when full, the oldest tenth is dropped before the next line is added.</summary>
    public int Capacity { get; }

    /// <summary>
    /// The kept lines, oldest first. It is the live list, not a copy: do not hold an enumeration of it across a
    /// write, and do not read it from another thread while the world writes.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>
    /// Forwards every later line to <paramref name="sink"/>, on the thread that writes it. A sink must not throw
    /// or write to this log. Add sinks before the world runs; there is no way to remove one.
    /// </summary>
    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    /// <summary>Writes an <see cref="LogLevel.Info"/> line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a <see cref="LogLevel.Warning"/> line.</summary>
    public void Warn(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an <see cref="LogLevel.Error"/> line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Keeps a line of <paramref name="level"/> stamped with the current frame, then hands it to every sink.</summary>
    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(_frame(), level, text);
        lock (_lines)
        {
            if (_lines.Count >= Capacity)
            {
                _lines.RemoveRange(0, Capacity / 10);
            }

            _lines.Add(line);
        }

        foreach (var sink in _sinks)
        {
            sink(line);
        }
    }

    /// <summary>True when some line's text equals <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_lines)
        {
            foreach (var l in _lines)
            {
                if (l.Text == text)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
