using System.Globalization;
using System.Net.Http.Headers;

namespace Tintail.Desktop.Promo;

/// <summary>Limits that apply to every request of an <see cref="HttpFileDownloader"/>.</summary>
public sealed record HttpDownloadOptions
{
    /// <summary>The whole transfer, headers and body, must finish within this time.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>A body longer than this is refused (promotion videos are short clips).</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;
}

/// <summary>
/// HTTP GET into a file on <see cref="HttpClient"/>, in the background. The body is written into a
/// temporary file beside the target (<c>.NAME.&lt;32 hex&gt;.part</c>) and renamed over it only when the
/// whole body arrived with a success status, as long as it was announced and within the limit, and the
/// request's check accepted it; so a failed, cut, oversized, refused, timed-out or released transfer
/// leaves the target as it was. Disposing the downloader (at exit) cancels the transfers still running
/// and waits briefly for them to remove their temporary files.
/// </summary>
public sealed class HttpFileDownloader : IWebRequests, IDisposable
{
    /// <summary>The extension of a transfer's temporary file.</summary>
    public const string TempSuffix = ".part";

    private readonly HttpClient _client;
    private readonly HttpDownloadOptions _options;
    private readonly HashSet<FileDownload> _running = [];

    public HttpFileDownloader(HttpDownloadOptions? options = null)
    {
        _options = options ?? new HttpDownloadOptions();
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = _options.Timeout,
        };

        // The per-request token carries the timeout; the client's own would cut long bodies short.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("tintail", "1.0"));
    }

    public HttpDownloadOptions Options => _options;

    public IFileDownload GetToFile(string url, string filePath, DownloadRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(filePath);
        var download = new FileDownload(url);
        lock (_running)
        {
            _running.Add(download);
        }

        download.Start(_client, filePath, _options, rules, Forget);
        return download;
    }

    public int RemoveLeftovers(string folder) => AtomicFile.RemoveLeftovers(folder, TempSuffix);

    /// <summary>Cancels the transfers still running and waits up to 2 s for them to clean up, then closes the client.</summary>
    public void Dispose()
    {
        FileDownload[] running;
        lock (_running)
        {
            running = [.. _running];
        }

        var until = DateTime.UtcNow.AddSeconds(2);
        foreach (var d in running)
        {
            d.Dispose();
        }

        foreach (var d in running)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !d.WaitFinished(left))
            {
                break;
            }
        }

        _client.Dispose();
    }

    private void Forget(FileDownload d)
    {
        lock (_running)
        {
            _running.Remove(d);
        }
    }

    private sealed class FileDownload(string url) : IFileDownload
    {
        private readonly ManualResetEventSlim _finished = new();
        private readonly CancellationTokenSource _release = new();
        private volatile bool _done;
        private bool _networkError;
        private bool _httpError;
        private int _status;
        private string? _error;

        public string Url { get; } = url;

        public bool IsDone => _done;

        public bool IsNetworkError => _done && _networkError;

        public bool IsHttpError => _done && _httpError;

        public int StatusCode => _done ? _status : 0;

        public string? Error => _done ? _error : null;

        /// <summary>Waits until the transfer is over and its temporary file is gone or renamed.</summary>
        public bool WaitFinished(TimeSpan wait) => _finished.Wait(wait);

        public void Start(HttpClient client, string filePath, HttpDownloadOptions options, DownloadRules? rules, Action<FileDownload> forget) =>
            _ = Task.Run(async () =>
            {
                try
                {
                    await RunAsync(client, filePath, options, rules).ConfigureAwait(false);
                }
                finally
                {
                    forget(this);
                    _finished.Set();
                }
            });

        public void Dispose()
        {
            if (!_done)
            {
                _release.Cancel();
            }
        }

        private async Task RunAsync(HttpClient client, string filePath, HttpDownloadOptions options, DownloadRules? rules)
        {
            AtomicFileWrite? write = null;
            var maxBytes = rules is { MaxBytes: > 0 } r ? r.MaxBytes : options.MaxBytes;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_release.Token);
            timeout.CancelAfter(options.Timeout);
            var token = timeout.Token;
            try
            {
                if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    Fail(network: true, $"{Url} is not an http(s) address");
                    return;
                }

                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                _status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    Fail(network: false, string.Create(CultureInfo.InvariantCulture, $"HTTP {_status} from {Url}"));
                    return;
                }

                var announced = response.Content.Headers.ContentLength;
                if (announced > maxBytes)
                {
                    Fail(network: true, OverLimit(maxBytes));
                    return;
                }

                write = AtomicFile.Begin(filePath, TempSuffix, asynchronous: true);
                var received = await CopyBodyAsync(response, write.Stream, maxBytes, token).ConfigureAwait(false);
                if (received < 0)
                {
                    Fail(network: true, OverLimit(maxBytes));
                    return;
                }

                if (announced is { } length && received != length)
                {
                    Fail(network: true, string.Create(CultureInfo.InvariantCulture, $"the body from {Url} has {received} bytes, but {length} were announced"));
                    return;
                }

                write.Complete();
                if (rules?.Check?.Invoke(write.TempPath) is { } refused)
                {
                    Fail(network: true, $"the body from {Url} was refused: {refused}");
                    return;
                }

                write.Commit();
            }
            catch (OperationCanceledException) when (_release.IsCancellationRequested)
            {
                Fail(network: true, $"the request for {Url} was released before it finished");
            }
            catch (OperationCanceledException)
            {
                Fail(network: true, string.Create(CultureInfo.InvariantCulture, $"no complete answer from {Url} within {options.Timeout.TotalSeconds:0.###} s"));
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
            {
                Fail(network: true, $"{Url}: {ex.Message}");
            }
            finally
            {
                // Without a commit this removes the ".part" file and leaves the target as it was.
                write?.Dispose();
                _done = true;
            }
        }

        /// <summary>Copies the body into the file; the number of bytes, or -1 when it went over <paramref name="maxBytes"/>.</summary>
        private static async Task<long> CopyBodyAsync(HttpResponseMessage response, FileStream file, long maxBytes, CancellationToken token)
        {
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > maxBytes)
                    {
                        return -1;
                    }

                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                }

                await file.FlushAsync(token).ConfigureAwait(false);
                return total;
            }
        }

        private string OverLimit(long maxBytes) =>
            string.Create(CultureInfo.InvariantCulture, $"the body from {Url} is over the limit of {maxBytes} bytes");

        private void Fail(bool network, string error)
        {
            _networkError = network;
            _httpError = !network;
            _error = error;
        }
    }
}
