using System.Net;
using System.Net.Sockets;
using System.Text;
using Tintail.PromoServer;

namespace Tintail.Desktop.Tests;

/// <summary>A one-route HTTP server on 127.0.0.1, on a port the system picks, answering each request from a script.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly LoopbackHttpServer _http;

    public LocalServer(Func<string, string, (int Status, string Body)> answer)
    {
        // The body goes in chunks, its length not announced: a client finds out how long it is by reading it.
        _http = new LoopbackHttpServer(async (exchange, token) =>
        {
            var (status, reply) = answer(exchange.Method, Encoding.UTF8.GetString(exchange.Body));
            await exchange.BeginAsync(status, "text/plain; charset=utf-8", length: null, token);
            await exchange.WriteAsync(Encoding.UTF8.GetBytes(reply), token);
        });
        Url = $"http://127.0.0.1:{Port}/";
    }

    public int Port => _http.Port;

    public string Url { get; }

    /// <summary>
    /// A port on 127.0.0.1 that refuses connections for as long as the returned socket is held: it is bound,
    /// so no other server can take it, but nothing listens on it.
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public void Dispose() => _http.Dispose();
}
