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
/// temporary file beside the target and renamed over it only when the whole body arrived with a success
/// status, so a failed, cut, oversized, timed-out or released transfer leaves the target as it was.
/// </summary>
public sealed class HttpFileDownloader : IWebRequests, IDisposable
{
    private readonly HttpClient _client;
    private readonly HttpDownloadOptions _options;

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

    public IFileDownload GetToFile(string url, string filePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(filePath);
        var download = new FileDownload(url);
        download.Start(_client, filePath, _options);
        return download;
    }

    public void Dispose() => _client.Dispose();

    private sealed class FileDownload(string url) : IFileDownload
    {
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

        public void Start(HttpClient client, string filePath, HttpDownloadOptions options) =>
            _ = Task.Run(() => RunAsync(client, filePath, options));

        public void Dispose()
        {
            if (!_done)
            {
                _release.Cancel();
            }
        }

        private async Task RunAsync(HttpClient client, string filePath, HttpDownloadOptions options)
        {
            AtomicFileWrite? write = null;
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

                if (response.Content.Headers.ContentLength > options.MaxBytes)
                {
                    Fail(network: true, OverLimit(options));
                    return;
                }

                write = AtomicFile.Begin(filePath, ".part", asynchronous: true);
                var complete = await CopyBodyAsync(response, write.Stream, options.MaxBytes, token).ConfigureAwait(false);
                if (!complete)
                {
                    Fail(network: true, OverLimit(options));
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

        private static async Task<bool> CopyBodyAsync(HttpResponseMessage response, FileStream file, long maxBytes, CancellationToken token)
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
                        return false;
                    }

                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                }

                await file.FlushAsync(token).ConfigureAwait(false);
            }

            return true;
        }

        private string OverLimit(HttpDownloadOptions options) =>
            string.Create(CultureInfo.InvariantCulture, $"the body from {Url} is over the limit of {options.MaxBytes} bytes");

        private void Fail(bool network, string error)
        {
            _networkError = network;
            _httpError = !network;
            _error = error;
        }
    }
}
