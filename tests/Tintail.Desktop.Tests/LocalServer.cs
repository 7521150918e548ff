using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tintail.Desktop.Tests;

/// <summary>A one-route HTTP server on 127.0.0.1 answering each request from a script.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _loop;

    public LocalServer(Func<string, string, (int Status, string Body)> answer)
    {
        // A port found free can be taken by another test's server before this one starts on it: then try another.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            Url = $"http://127.0.0.1:{Port}/";
            _listener = new HttpListener();
            _listener.Prefixes.Add(Url);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                _listener.Close();
            }
        }

        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var (status, reply) = answer(ctx.Request.HttpMethod, body);
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(reply);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public int Port { get; }

    public string Url { get; }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or HttpListenerException)
        {
            // Closing can trip over the port being taken by another server already; the listener is gone either way.
        }

        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
