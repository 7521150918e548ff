using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>One analytics event as recorded.</summary>
public readonly record struct AnalyticsEvent(string Name, DateTime Utc);

/// <summary>
/// Analytics on the desktop: events are queued in memory and appended to analytics.jsonl in the data
/// folder (one JSON object per line: the event name and a UTC timestamp) at least every
/// <see cref="WriteInterval"/> of the game's frames (the clock's real time, so a headless run writes at the
/// same frames on any machine), on each flush and at exit. Appends run in the background and add whole
/// lines only: a failed append is cut back off the file and its events are kept for the next one, and a
/// torn last line left by a crash or a full disk is repaired when the file is opened. With an endpoint
/// configured, each flush also POSTs the events not yet sent as one JSON array, in the background; a
/// failed POST keeps them for the next flush. Without a data folder the events stay in memory.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsService, IRunsWhilePaused
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Queued events reach the file at least this often, in the world clock's real time.</summary>
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly List<AnalyticsEvent> _toFile = [];
    private readonly List<AnalyticsEvent> _toSend = [];
    private readonly List<AnalyticsEvent> _recorded = [];
    private readonly ConcurrentQueue<string> _messages = new();
    private readonly Log _log;
    private readonly string? _path;
    private readonly Uri? _endpoint;
    private readonly HttpClient? _http;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<string, FileStream> _open;
    private Task _posting = Task.CompletedTask;
    private Task _writing = Task.CompletedTask;
    private double _now;
    private double _lastWrite;

    /// <param name="open">Opens the file for reading and writing (tests pass one that fails part way).</param>
    public DesktopAnalytics(Log log, string? dataDir, string? endpoint, HttpClient? http, Func<DateTime>? utcNow = null, Func<string, FileStream>? open = null)
    {
        _log = log;
        _path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        _endpoint = endpoint is null ? null : new Uri(endpoint);
        _http = http;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _open = open ?? (path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read));
        RepairAtStart();
    }

    /// <summary>Every event of this run, oldest first (for the state dump).</summary>
    public IReadOnlyList<AnalyticsEvent> Recorded
    {
        get
        {
            lock (_gate)
            {
                return [.. _recorded];
            }
        }
    }

    /// <summary>Events not yet written to the file (all of them when there is no data folder).</summary>
    public int PendingForFile
    {
        get
        {
            lock (_gate)
            {
                return _toFile.Count;
            }
        }
    }

    public int PendingForEndpoint
    {
        get
        {
            lock (_gate)
            {
                return _toSend.Count;
            }
        }
    }

    /// <summary>The POST in flight, if any (tests and shutdown wait on it).</summary>
    public Task Posting => _posting;

    /// <summary>Waits up to <paramref name="wait"/> for the appends in flight; true when none is left.</summary>
    public bool WaitForWrite(TimeSpan wait)
    {
        try
        {
            return _writing.Wait(wait);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void CustomEvent(string name)
    {
        var e = new AnalyticsEvent(name, _utcNow());
        lock (_gate)
        {
            _recorded.Add(e);
            _toFile.Add(e);
            if (_endpoint is not null)
            {
                _toSend.Add(e);
            }
        }
    }

    /// <summary>Starts appending the queued events to the file and posting them, both in the background.</summary>
    public void Flush()
    {
        StartWrite();
        StartPost();
    }

    /// <summary>Writes the queue to the file and waits up to <paramref name="wait"/> for the POST to finish (at exit).</summary>
    public void FlushAndWait(TimeSpan wait)
    {
        StartPost();
        WriteFile();
        try
        {
            _posting.Wait(wait);
        }
        catch (AggregateException)
        {
            // Reported through the messages already.
        }

        ReportMessages();
    }

    private void StartWrite()
    {
        _lastWrite = _now;
        if (_path is null || PendingForFile == 0)
        {
            return;
        }

        // One append at a time, in order: a flush during an append follows it.
        _writing = _writing.IsCompleted ? Task.Run(WriteFile) : _writing.ContinueWith(_ => WriteFile(), TaskScheduler.Default);
    }

    /// <summary>Appends the queued events as whole lines; on failure the file is cut back to where it was and the events stay queued.</summary>
    private void WriteFile()
    {
        if (_path is null)
        {
            return;
        }

        lock (_fileGate)
        {
            AnalyticsEvent[] batch;
            lock (_gate)
            {
                if (_toFile.Count == 0)
                {
                    return;
                }

                batch = [.. _toFile];
            }

            var text = new StringBuilder();
            foreach (var e in batch)
            {
                text.Append(Line(e)).Append('\n');
            }

            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using var stream = _open(_path);
                var start = RepairTail(stream);
                try
                {
                    stream.Position = start;
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // A full disk can take part of the batch: cut it off so no half line stays behind.
                    TryCut(stream, start);
                    throw;
                }

                lock (_gate)
                {
                    _toFile.RemoveRange(0, batch.Length);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _messages.Enqueue($"Analytics: could not append to {_path} ({ex.Message}); {batch.Length} event(s) kept for the next write.");
            }
        }
    }

    /// <summary>Repairs a torn last line before anything is appended, so a line of this run is never glued to it.</summary>
    private void RepairAtStart()
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }

        try
        {
            lock (_fileGate)
            {
                using var stream = _open(_path);
                RepairTail(stream);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Analytics: could not check the end of {_path} ({ex.Message}); it is checked again before the next write.");
        }

        ReportMessages();
    }

    /// <summary>
    /// Where the next line goes: the end of the file, after a last line that ends without a line break has
    /// been dealt with. A whole event gets its line break; the rest of a torn line is cut off.
    /// </summary>
    private long RepairTail(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return 0;
        }

        var one = new byte[1];
        stream.Position = length - 1;
        if (stream.Read(one) == 1 && one[0] == (byte)'\n')
        {
            return length;
        }

        var lineStart = LastLineStart(stream, length);
        var tail = new byte[(int)Math.Min(length - lineStart, 64 * 1024)];
        stream.Position = lineStart;
        stream.ReadExactly(tail);
        if (length - lineStart <= tail.Length && IsEvent(tail))
        {
            stream.Position = length;
            stream.Write("\n"u8);
            stream.Flush(flushToDisk: true);
            _messages.Enqueue($"Analytics: the last line of {_path} had no line break; it was added.");
            return length + 1;
        }

        stream.SetLength(lineStart);
        stream.Flush(flushToDisk: true);
        _messages.Enqueue(string.Create(CultureInfo.InvariantCulture,
            $"Analytics: {_path} ended in a torn line ({length - lineStart} bytes of an event cut short by a crash or a full disk); it was removed."));
        return lineStart;
    }

    /// <summary>The offset just after the last line break before <paramref name="length"/>, or 0.</summary>
    private static long LastLineStart(FileStream stream, long length)
    {
        var buffer = new byte[4096];
        var end = length;
        while (end > 0)
        {
            var start = Math.Max(0, end - buffer.Length);
            var n = (int)(end - start);
            stream.Position = start;
            stream.ReadExactly(buffer, 0, n);
            var at = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (at >= 0)
            {
                return start + at + 1;
            }

            end = start;
        }

        return 0;
    }

    private static bool IsEvent(byte[] line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void TryCut(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Left for the repair before the next write.
        }
    }

    private void StartPost()
    {
        if (_endpoint is null || _http is null || !_posting.IsCompleted)
        {
            return;
        }

        AnalyticsEvent[] batch;
        lock (_gate)
        {
            if (_toSend.Count == 0)
            {
                return;
            }

            batch = [.. _toSend];
            _toSend.Clear();
        }

        _posting = Task.Run(() => PostAsync(batch));
    }

    private async Task PostAsync(AnalyticsEvent[] batch)
    {
        var body = new StringBuilder("[");
        for (var i = 0; i < batch.Length; i++)
        {
            body.Append(i == 0 ? "" : ",").Append(Line(batch[i]));
        }

        body.Append(']');
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var response = await _http!.PostAsync(_endpoint, content).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            lock (_gate)
            {
                _toSend.InsertRange(0, batch);
            }

            var why = ex is OperationCanceledException ? "timed out" : ex.Message;
            _messages.Enqueue($"Analytics: POST to {_endpoint} failed ({why}); {batch.Length} event(s) kept for the next flush.");
        }
    }

    /// <summary>Starts a background append when events have waited <see cref="WriteInterval"/>; reports background failures in the log.</summary>
    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _now = world.Clock.RealTime;
        if (_path is not null && _now - _lastWrite >= WriteInterval.TotalSeconds)
        {
            StartWrite();
        }

        ReportMessages();
    }

    private void ReportMessages()
    {
        while (_messages.TryDequeue(out var m))
        {
            _log.Warn(m);
        }
    }

    internal static string Line(AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteString("utc", e.Utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
