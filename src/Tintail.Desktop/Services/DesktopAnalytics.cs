using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>One analytics event as recorded.</summary>
public readonly record struct AnalyticsEvent(string Name, DateTime Utc);

/// <summary>
/// Analytics on the desktop: events are queued in memory and, on each flush and at exit, appended to
/// analytics.jsonl in the data folder (one JSON object per line: the event name and a UTC timestamp).
/// With an endpoint configured, each flush also POSTs the events not yet sent as one JSON array, in the
/// background; a failed POST keeps them for the next flush. Without a data folder the events stay in memory.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsService, IFrameSystem
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _toFile = [];
    private readonly List<AnalyticsEvent> _toSend = [];
    private readonly List<AnalyticsEvent> _recorded = [];
    private readonly ConcurrentQueue<string> _messages = new();
    private readonly Log _log;
    private readonly string? _path;
    private readonly Uri? _endpoint;
    private readonly HttpClient? _http;
    private readonly Func<DateTime> _utcNow;
    private Task _posting = Task.CompletedTask;

    public DesktopAnalytics(Log log, string? dataDir, string? endpoint, HttpClient? http, Func<DateTime>? utcNow = null)
    {
        _log = log;
        _path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        _endpoint = endpoint is null ? null : new Uri(endpoint);
        _http = http;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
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

    public void Flush()
    {
        WriteFile();
        StartPost();
    }

    /// <summary>Flushes and waits up to <paramref name="wait"/> for the POST to finish (at exit).</summary>
    public void FlushAndWait(TimeSpan wait)
    {
        Flush();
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

    private void WriteFile()
    {
        if (_path is null)
        {
            return;
        }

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

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
                stream.Flush(flushToDisk: true);
            }

            lock (_gate)
            {
                _toFile.RemoveRange(0, batch.Length);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Analytics: could not append to {_path} ({ex.Message}); {batch.Length} event(s) kept for the next flush.");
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

    /// <summary>Reports background failures in the log, on the main thread.</summary>
    public void Step(World world) => ReportMessages();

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
