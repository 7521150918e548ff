using System.Collections.Concurrent;
using System.Globalization;

namespace Tintail.PromoServer;

/// <summary>A way for the server to misbehave on one path, for trying the game's failure handling.</summary>
public enum Fault
{
    /// <summary>Answers 404.</summary>
    NotFound,

    /// <summary>Answers 500.</summary>
    ServerError,

    /// <summary>Announces the whole body, sends half of it and drops the connection.</summary>
    Drop,

    /// <summary>Announces the whole body, sends half of it, waits <see cref="FolderServer.SlowDelay"/>, then sends the rest.</summary>
    Slow,

    /// <summary>Sends a body of <see cref="FolderServer.HugeBytes"/> zero bytes without announcing its length.</summary>
    Huge,

    /// <summary>Answers 200 with a 4-byte text ("200\n") instead of the file.</summary>
    Junk,

    /// <summary>Announces half the file's length and sends that half: a cut body that looks whole.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The name is the --fault option's value (path=short).")]
    Short,
}

/// <summary>
/// A promotion server for trying the game by hand and for tests: serves, on 127.0.0.1 only, the catalogue
/// (<c>catalogue.json</c> in the folder, a JSON array of games) at the catalogue address and the files of the
/// folder's <c>videos/</c> at the video folder address. Names that would leave the folder are refused.
/// </summary>
public sealed class FolderServer : IDisposable
{
    public const string CataloguePath = "/MoreApp/MoreAppKolvo/ManageVideos/Services/ManageAds.php";
    public const string VideoFolderPath = "/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/";

    private readonly LoopbackHttpServer _http;
    private readonly string _folder;
    private readonly ConcurrentQueue<string> _requests = new();
    private int _inFlight;
    private int _maxInFlight;

    /// <summary>Starts serving <paramref name="folder"/>; port 0 listens on one the system picks (<see cref="Port"/>).</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The port cannot be listened on.</exception>
    public FolderServer(string folder, int port = 0)
    {
        _folder = Path.GetFullPath(folder);
        _http = new LoopbackHttpServer(Serve, port);
    }

    public int Port => _http.Port;

    /// <summary>The base address to give the game: scheme and host, no trailing slash.</summary>
    public string BaseAddress => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");

    /// <summary>Faults by request path (the part before any query).</summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(5);

    public int HugeBytes { get; set; } = 1024 * 1024;

    /// <summary>Every request so far, as its raw path and query, in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    /// <summary>The requests being answered now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Tells each request on the console (the tool does; tests do not).</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Stops serving; answers still being sent are broken off.</summary>
    public void Dispose() => _http.Dispose();

    private async Task Serve(HttpExchange exchange, CancellationToken token)
    {
        var now = Interlocked.Increment(ref _inFlight);
        for (var seen = _maxInFlight; now > seen; seen = _maxInFlight)
        {
            Interlocked.CompareExchange(ref _maxInFlight, now, seen);
        }

        try
        {
            await Answer(exchange, token).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Answer(HttpExchange exchange, CancellationToken token)
    {
        var raw = exchange.Target;
        _requests.Enqueue(raw);
        Trace?.Invoke($"{exchange.Method} {raw}");
        var path = Uri.UnescapeDataString(raw.Split('?', 2)[0]);
        if (exchange.Method != "GET")
        {
            await Status(exchange, 405, token).ConfigureAwait(false);
            return;
        }

        if (Faults.TryGetValue(path, out var fault))
        {
            await Misbehave(exchange, fault, FileFor(path), token).ConfigureAwait(false);
            return;
        }

        var file = FileFor(path);
        if (file is null || !File.Exists(file))
        {
            await Status(exchange, 404, token).ConfigureAwait(false);
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
        await exchange.AnswerAsync(200, path == CataloguePath ? "application/json; charset=utf-8" : "video/mp4", bytes, token).ConfigureAwait(false);
    }

    /// <summary>The file behind a request path, or null when the path is not one the server has.</summary>
    private string? FileFor(string path)
    {
        if (path == CataloguePath)
        {
            return Path.Combine(_folder, "catalogue.json");
        }

        if (!path.StartsWith(VideoFolderPath, StringComparison.Ordinal))
        {
            return null;
        }

        var name = path[VideoFolderPath.Length..];
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            return null;
        }

        return Path.Combine(_folder, "videos", name);
    }

    private async Task Misbehave(HttpExchange exchange, Fault fault, string? file, CancellationToken token)
    {
        switch (fault)
        {
            case Fault.NotFound:
                await Status(exchange, 404, token).ConfigureAwait(false);
                break;
            case Fault.ServerError:
                await Status(exchange, 500, token).ConfigureAwait(false);
                break;
            case Fault.Slow when file is not null && File.Exists(file):
                var slow = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
                await exchange.BeginAsync(200, "application/octet-stream", slow.Length, token).ConfigureAwait(false);
                await exchange.WriteAsync(slow.AsMemory(0, slow.Length / 2), token).ConfigureAwait(false);
                await exchange.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(SlowDelay, token).ConfigureAwait(false);
                await exchange.WriteAsync(slow.AsMemory(slow.Length / 2), token).ConfigureAwait(false);
                break;
            case Fault.Slow:
                await Task.Delay(SlowDelay, token).ConfigureAwait(false);
                await Status(exchange, 404, token).ConfigureAwait(false);
                break;
            case Fault.Junk:
                await Status(exchange, 200, token).ConfigureAwait(false);
                break;
            case Fault.Short:
                var whole = file is not null && File.Exists(file) ? await File.ReadAllBytesAsync(file, token).ConfigureAwait(false) : new byte[4096];
                await exchange.AnswerAsync(200, "application/octet-stream", whole.AsMemory(0, whole.Length / 2), token).ConfigureAwait(false);
                break;
            case Fault.Drop:
                var body = file is not null && File.Exists(file) ? await File.ReadAllBytesAsync(file, token).ConfigureAwait(false) : new byte[4096];
                await exchange.BeginAsync(200, "application/octet-stream", Math.Max(body.Length, 2), token).ConfigureAwait(false);
                await exchange.WriteAsync(body.AsMemory(0, body.Length / 2), token).ConfigureAwait(false);
                await exchange.FlushAsync(token).ConfigureAwait(false);
                exchange.Abort();
                break;
            case Fault.Huge:
                await exchange.BeginAsync(200, "application/octet-stream", length: null, token).ConfigureAwait(false);
                var chunk = new byte[16 * 1024];
                for (var sent = 0; sent < HugeBytes; sent += chunk.Length)
                {
                    await exchange.WriteAsync(chunk, token).ConfigureAwait(false);
                }

                break;
        }
    }

    private static Task Status(HttpExchange exchange, int code, CancellationToken token) =>
        exchange.AnswerAsync(code, "text/plain", System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{code}\n")), token);
}
