using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tintail.PromoServer;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the promotion server and the tests' servers. It listens on
/// the port it is given, or with 0 on one the system picks, read back from the socket: nothing else can
/// take that port between a choice and the start, as it could when a free port was looked for first.
/// Each connection carries one request (the answer says "Connection: close"); the handler writes the
/// answer as it likes, even a broken one.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>The most a request's head and body may hold.</summary>
    private const int MaxHead = 64 * 1024;
    private const int MaxBody = 16 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly Func<HttpExchange, CancellationToken, Task> _handle;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, bool> _open = new();
    private readonly Task _accepting;
    private bool _disposed;

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0: a port the system picks) and answering with <paramref name="handle"/>.</summary>
    /// <exception cref="SocketException">The port cannot be listened on (taken, say).</exception>
    public LoopbackHttpServer(Func<HttpExchange, CancellationToken, Task> handle, int port = 0)
    {
        _handle = handle ?? throw new ArgumentNullException(nameof(handle));
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Stops listening and drops the connections still open.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        foreach (var socket in _open.Keys)
        {
            socket.Dispose();
        }

        _accepting.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }

            _open[socket] = true;
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        var token = _stop.Token;
        using var stream = new NetworkStream(socket, ownsSocket: true);
        HttpExchange? exchange = null;
        try
        {
            exchange = await Read(socket, stream, token).ConfigureAwait(false);
            if (exchange is null)
            {
                return;
            }

            await _handle(exchange, token).ConfigureAwait(false);
            await exchange.EndAsync(token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            exchange?.Abort();
        }
        finally
        {
            _open.TryRemove(socket, out _);
        }
    }

    /// <summary>The request on <paramref name="stream"/>; null (after a 400) when it is not one this server reads.</summary>
    private static async Task<HttpExchange?> Read(Socket socket, NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHead];
        var filled = 0;
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(buffer.AsSpan(0, filled))) < 0)
        {
            if (filled == buffer.Length)
            {
                return await Refuse(socket, stream, token).ConfigureAwait(false);
            }

            var n = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }

            filled += n;
        }

        var lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
        var start = lines[0].Split(' ');
        if (start.Length != 3 || !start[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            return await Refuse(socket, stream, token).ConfigureAwait(false);
        }

        long length = 0;
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var name = colon > 0 ? line[..colon].Trim() : "";
            var value = colon > 0 ? line[(colon + 1)..].Trim() : "";
            if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
                || (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                    && (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxBody)))
            {
                return await Refuse(socket, stream, token).ConfigureAwait(false);
            }
        }

        var body = new byte[length];
        var have = Math.Min(filled - headEnd - 4, body.Length);
        buffer.AsSpan(headEnd + 4, have).CopyTo(body);
        if (have < body.Length)
        {
            await stream.ReadExactlyAsync(body.AsMemory(have), token).ConfigureAwait(false);
        }

        return new HttpExchange(socket, stream, start[0], start[1], body);
    }

    private static async Task<HttpExchange?> Refuse(Socket socket, NetworkStream stream, CancellationToken token)
    {
        var bad = new HttpExchange(socket, stream, "", "", []);
        await bad.AnswerAsync(400, "text/plain", "400\n"u8.ToArray(), token).ConfigureAwait(false);
        await bad.EndAsync(token).ConfigureAwait(false);
        return null;
    }

    private static int IndexOfHeadEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8);
}
