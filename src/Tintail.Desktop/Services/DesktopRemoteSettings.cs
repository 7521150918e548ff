using System.Collections.Concurrent;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// Remote settings from a JSON document (a file or an http(s) URL), fetched once in the background at
/// start and cached in the data folder, so a launch starts from the last values it saw. Fetch results
/// reach the game on the main thread (this is a late frame system). A failed fetch, or a document that
/// is not a JSON object, keeps what the game already has and is one log line; a key holding the wrong
/// type gives its default and is reported once per document.
/// </summary>
public sealed class DesktopRemoteSettings : IRemoteSettings, IFrameSystem, IDisposable
{
    public const string CacheFileName = "remote-settings.json";

    /// <summary>The largest settings document read, fetched or cached, in bytes (the game's keys take a few hundred).</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    private readonly Log _log;
    private readonly string? _cachePath;
    private readonly string? _source;
    private readonly HttpClient? _http;
    private readonly TimeSpan _timeout;
    private readonly ConcurrentQueue<Result> _results = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private string _origin = "defaults";

    public DesktopRemoteSettings(Log log, string? dataDir, string? source, HttpClient? http, TimeSpan timeout)
    {
        _log = log;
        _cachePath = dataDir is null ? null : Path.Combine(dataDir, CacheFileName);
        _source = source;
        _http = http;
        _timeout = timeout;
        LoadCache();
    }

    public event Action? Updated;

    /// <summary>The background fetch, if one was started (tests wait on it).</summary>
    public Task? Fetch { get; private set; }

    /// <summary>Waits up to <paramref name="wait"/> for the fetch, if one runs; its result still applies in the next frame.</summary>
    public void WaitForFetch(TimeSpan wait)
    {
        try
        {
            Fetch?.Wait(wait);
        }
        catch (AggregateException)
        {
            // A fetch reports its own failures.
        }
    }

    /// <summary>How many fetches brought values.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Where the values come from now: "defaults", "cache" or the source.</summary>
    public string Origin => _origin;

    /// <summary>Starts the fetch in the background, or says in one line why there is none.</summary>
    public void Start()
    {
        if (_source is null)
        {
            _log.Info($"Remote settings: no source configured (--remote-settings, or \"remote-settings\" in {DesktopServiceOptions.ConfigFileName}); using {Fallback()}.");
            return;
        }

        Fetch = Task.Run(() => FetchAsync(_source, _stop.Token));
    }

    /// <summary>
    /// Waits for the fetch started by <see cref="Start"/> (it ends by its own timeout) and applies what it
    /// brought now, as a frame would: a run that must not depend on the machine's speed starts from it.
    /// </summary>
    public void AwaitFetch(World world)
    {
        try
        {
            Fetch?.Wait();
        }
        catch (AggregateException ex)
        {
            // The fetch reports the failures it expects as results; anything else is said here.
            _log.Warn($"Remote settings: the fetch failed ({ex.InnerException?.Message ?? ex.Message}); using {Fallback()}.");
        }

        Step(world);
    }

    public bool GetBool(string key, bool defaultValue) =>
        Lookup(key, JsonValueKind.True, out var v) ? v.GetBoolean() : defaultValue;

    public int GetInt(string key, int defaultValue)
    {
        if (_values.TryGetValue(key, out var v))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            {
                return i;
            }

            WrongType(key, v, "a 32-bit integer", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return defaultValue;
    }

    public string GetString(string key, string defaultValue) =>
        Lookup(key, JsonValueKind.String, out var v) ? v.GetString()! : defaultValue;

    private bool Lookup(string key, JsonValueKind kind, out JsonElement value)
    {
        if (!_values.TryGetValue(key, out value))
        {
            return false;
        }

        var ok = kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == kind;
        if (!ok)
        {
            WrongType(key, value, kind == JsonValueKind.True ? "true or false" : "a string", "the default");
        }

        return ok;
    }

    private void WrongType(string key, JsonElement value, string expected, string fallback)
    {
        if (_reported.Add(key))
        {
            _log.Warn($"Remote settings: \"{key}\" in {(_origin == "cache" ? _cachePath : _origin)} is {Describe(value)}, not {expected}; using {fallback}.");
        }
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.String => $"the string {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the bool {v.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    public void Step(World world)
    {
        while (_results.TryDequeue(out var r))
        {
            if (r.Values is null)
            {
                _log.Warn($"Remote settings: {r.Message}; using {Fallback()}.");
                continue;
            }

            _values = r.Values;
            _reported.Clear();
            _origin = _source!;
            UpdateCount++;
            _log.Info($"Remote settings: {r.Values.Count} value(s) from {_source}.");
            if (r.Message is not null)
            {
                _log.Warn(r.Message);
            }

            Updated?.Invoke();
        }
    }

    private string Fallback() => _origin == "cache" ? $"the cached values from {_cachePath}" : "defaults";

    private void LoadCache()
    {
        if (_cachePath is null || !File.Exists(_cachePath))
        {
            return;
        }

        try
        {
            _values = Parse(ReadCapped(_cachePath));
            _origin = "cache";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or TooLargeException)
        {
            // Only a copy of a remote document: the next good fetch replaces it.
            _log.Warn($"Remote settings: the cache {_cachePath} could not be read ({ex.Message}); starting from defaults.");
        }
    }

    private async Task FetchAsync(string source, CancellationToken stop)
    {
        string text;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(_timeout);
            if (DesktopServiceOptions.IsHttpUrl(source))
            {
                if (_http is null)
                {
                    throw new InvalidOperationException("no HTTP client");
                }

                using var response = await _http.GetAsync(new Uri(source), HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                if (response.Content.Headers.ContentLength is > MaxDocumentBytes and var announced)
                {
                    throw new TooLargeException(announced);
                }

                var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    text = await ReadCappedAsync(body, timeout.Token).ConfigureAwait(false);
                }
            }
            else
            {
                var file = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
                await using (file.ConfigureAwait(false))
                {
                    if (file.Length > MaxDocumentBytes)
                    {
                        throw new TooLargeException(file.Length);
                    }

                    text = await ReadCappedAsync(file, timeout.Token).ConfigureAwait(false);
                }
            }
        }
        catch (TooLargeException ex)
        {
            _results.Enqueue(new Result(null, $"{source} is not used ({ex.Message})"));
            return;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException)
        {
            var why = ex is OperationCanceledException ? $"timed out after {_timeout.TotalSeconds:0.#} s" : ex.Message;
            _results.Enqueue(new Result(null, $"could not fetch {source} ({why})"));
            return;
        }

        Dictionary<string, JsonElement> values;
        try
        {
            values = Parse(text);
        }
        catch (JsonException ex)
        {
            // Not a settings document: keep the cache as it is rather than replace good values with nothing.
            _results.Enqueue(new Result(null, $"{source} is not a JSON object ({ex.Message})"));
            return;
        }

        string? cacheProblem = null;
        if (_cachePath is not null)
        {
            try
            {
                AtomicFile.WriteAllText(_cachePath, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                cacheProblem = $"Remote settings: could not write the cache {_cachePath}: {ex.Message}";
            }
        }

        _results.Enqueue(new Result(values, cacheProblem));
    }

    /// <summary>The text of a stream of at most <see cref="MaxDocumentBytes"/> bytes.</summary>
    private static async Task<string> ReadCappedAsync(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxDocumentBytes)
            {
                throw new TooLargeException(null);
            }

            buffer.Write(chunk, 0, n);
        }

        return DecodeText(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    private static string ReadCapped(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxDocumentBytes)
        {
            throw new TooLargeException(length);
        }

        return DecodeText(File.ReadAllBytes(path));
    }

    /// <summary>UTF-8 text without a byte-order mark.</summary>
    private static string DecodeText(ReadOnlySpan<byte> bytes) =>
        System.Text.Encoding.UTF8.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);

    /// <summary>A document over <see cref="MaxDocumentBytes"/>.</summary>
    private sealed class TooLargeException(long? length) : Exception(
        length is { } n
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is {n} bytes, over the limit of {MaxDocumentBytes} bytes for a settings document")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is over the limit of {MaxDocumentBytes} bytes for a settings document"));

    private static Dictionary<string, JsonElement> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.Clone();
        }

        return values;
    }

    public void Dispose()
    {
        // The token source stays undisposed: a fetch still running may yet read it.
        _stop.Cancel();
    }

    private sealed record Result(Dictionary<string, JsonElement>? Values, string? Message);
}
