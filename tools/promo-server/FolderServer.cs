using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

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

    private readonly HttpListener _listener;
    private readonly string _folder;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private bool _disposed;
    private int _inFlight;
    private int _maxInFlight;

    /// <summary>Starts serving <paramref name="folder"/>; port 0 picks a free port.</summary>
    public FolderServer(string folder, int port = 0)
    {
        _folder = Path.GetFullPath(folder);
        _listener = new HttpListener();

        // A free port can be taken by someone else between the probe and the start: then try another.
        for (var attempt = 1; ; attempt++)
        {
            Port = port != 0 ? port : FreePort();
            _listener.Prefixes.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/"));
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 20)
            {
                _listener.Close();
                _listener = new HttpListener();
            }
        }

        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or HttpListenerException)
        {
            // Closing can trip over the port being reused already; the listener is gone either way.
        }
        _stop.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var now = Interlocked.Increment(ref _inFlight);
        for (var seen = _maxInFlight; now > seen; seen = _maxInFlight)
        {
            Interlocked.CompareExchange(ref _maxInFlight, now, seen);
        }

        try
        {
            await Answer(context).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var raw = context.Request.RawUrl ?? "/";
            _requests.Enqueue(raw);
            Trace?.Invoke($"{context.Request.HttpMethod} {raw}");
            var path = Uri.UnescapeDataString(raw.Split('?', 2)[0]);
            if (context.Request.HttpMethod != "GET")
            {
                await Status(response, 405).ConfigureAwait(false);
                return;
            }

            if (Faults.TryGetValue(path, out var fault))
            {
                await Misbehave(response, fault, FileFor(path)).ConfigureAwait(false);
                return;
            }

            var file = FileFor(path);
            if (file is null || !File.Exists(file))
            {
                await Status(response, 404).ConfigureAwait(false);
                return;
            }

            var bytes = await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false);
            response.ContentType = path == CataloguePath ? "application/json; charset=utf-8" : "video/mp4";
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            response.Abort();
        }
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

    private async Task Misbehave(HttpListenerResponse response, Fault fault, string? file)
    {
        switch (fault)
        {
            case Fault.NotFound:
                await Status(response, 404).ConfigureAwait(false);
                break;
            case Fault.ServerError:
                await Status(response, 500).ConfigureAwait(false);
                break;
            case Fault.Slow when file is not null && File.Exists(file):
                var slow = await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false);
                response.ContentType = "application/octet-stream";
                response.ContentLength64 = slow.Length;
                await response.OutputStream.WriteAsync(slow.AsMemory(0, slow.Length / 2), _stop.Token).ConfigureAwait(false);
                await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                await Task.Delay(SlowDelay, _stop.Token).ConfigureAwait(false);
                await response.OutputStream.WriteAsync(slow.AsMemory(slow.Length / 2), _stop.Token).ConfigureAwait(false);
                response.Close();
                break;
            case Fault.Slow:
                await Task.Delay(SlowDelay, _stop.Token).ConfigureAwait(false);
                await Status(response, 404).ConfigureAwait(false);
                break;
            case Fault.Junk:
                await Status(response, 200).ConfigureAwait(false);
                break;
            case Fault.Short:
                var whole = file is not null && File.Exists(file) ? await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false) : new byte[4096];
                response.ContentLength64 = whole.Length / 2;
                await response.OutputStream.WriteAsync(whole.AsMemory(0, whole.Length / 2), _stop.Token).ConfigureAwait(false);
                response.Close();
                break;
            case Fault.Drop:
                var body = file is not null && File.Exists(file) ? await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false) : new byte[4096];
                response.ContentLength64 = Math.Max(body.Length, 2);
                await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token).ConfigureAwait(false);
                await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                response.Abort();
                break;
            case Fault.Huge:
                response.SendChunked = true;
                var chunk = new byte[16 * 1024];
                for (var sent = 0; sent < HugeBytes; sent += chunk.Length)
                {
                    await response.OutputStream.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
                }

                response.Close();
                break;
        }
    }

    private static async Task Status(HttpListenerResponse response, int code)
    {
        response.StatusCode = code;
        var text = System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{code}\n"));
        response.ContentType = "text/plain";
        response.ContentLength64 = text.Length;
        await response.OutputStream.WriteAsync(text).ConfigureAwait(false);
        response.Close();
    }
}
