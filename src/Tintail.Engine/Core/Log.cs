namespace Tintail.Engine;

public enum LogLevel
{
    Info,
    Warning,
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

    public Log(Func<long>? frame = null, int capacity = 10_000)
    {
        _frame = frame ?? (() => 0);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warn(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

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
