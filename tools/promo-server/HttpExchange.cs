using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Tintail.PromoServer;

/// <summary>One request to a <see cref="LoopbackHttpServer"/> and the answer its handler writes.</summary>
public sealed class HttpExchange
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private bool _begun;
    private bool _chunked;
    private bool _ended;

    internal HttpExchange(Socket socket, NetworkStream stream, string method, string target, byte[] body)
    {
        _socket = socket;
        _stream = stream;
        Method = method;
        Target = target;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The request target as sent: the path and any query, not unescaped.</summary>
    public string Target { get; }

    public byte[] Body { get; }

    /// <summary>Sends the status line and the headers; without a <paramref name="length"/> the body goes in chunks.</summary>
    public async Task BeginAsync(int status, string contentType, long? length, CancellationToken token = default)
    {
        if (_begun)
        {
            throw new InvalidOperationException("the answer has begun already");
        }

        _begun = true;
        _chunked = length is null;
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n")
            .Append(_chunked ? "Transfer-Encoding: chunked\r\n" : string.Create(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n"))
            .Append("Connection: close\r\n\r\n");
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
    }

    /// <summary>Sends part of the body.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> data, CancellationToken token = default)
    {
        if (!_begun)
        {
            throw new InvalidOperationException("the answer's head goes first");
        }

        if (_chunked && data.Length > 0)
        {
            await _stream.WriteAsync(Encoding.ASCII.GetBytes(data.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), token).ConfigureAwait(false);
            await _stream.WriteAsync(data, token).ConfigureAwait(false);
            await _stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
        }
        else if (!_chunked)
        {
            await _stream.WriteAsync(data, token).ConfigureAwait(false);
        }
    }

    public Task FlushAsync(CancellationToken token = default) => _stream.FlushAsync(token);

    /// <summary>The whole answer at once.</summary>
    public async Task AnswerAsync(int status, string contentType, ReadOnlyMemory<byte> body, CancellationToken token = default)
    {
        await BeginAsync(status, contentType, body.Length, token).ConfigureAwait(false);
        await WriteAsync(body, token).ConfigureAwait(false);
    }

    /// <summary>Ends the answer (a 500 when the handler wrote none) and closes the connection in order.</summary>
    public async Task EndAsync(CancellationToken token = default)
    {
        if (_ended)
        {
            return;
        }

        if (!_begun)
        {
            await AnswerAsync(500, "text/plain", "500\n"u8.ToArray(), token).ConfigureAwait(false);
        }

        _ended = true;
        if (_chunked)
        {
            await _stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
        }

        await _stream.FlushAsync(token).ConfigureAwait(false);
        _socket.Shutdown(SocketShutdown.Send);
    }

    /// <summary>Drops the connection at once, with a reset: the client sees the answer broken off.</summary>
    public void Abort()
    {
        _ended = true;
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Close();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone already.
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
