/*
 * Checks HttpFileDownloader against a local folder server that can be told to misbehave for a
 * given path. Each test asks for a small clip, waits until the download reports its end, then
 * compares the error flags and the target folder. The rule running through them is that the target
 * file changes only after a complete, accepted transfer; otherwise the earlier content stays.
 * Faults must be set on the server before the request is made.
 */
using Tintail.Desktop.Promo;
using Tintail.PromoServer;

namespace Tintail.Desktop.Tests;

public sealed class PromoDownloaderTests : IDisposable
{
    private readonly TempFolder _served = new("tintail-served-");
    private readonly TempFolder _target = new("tintail-target-");
    private readonly FolderServer _server;

    public PromoDownloaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_served, "videos"));
        // The clip is 3000 bytes counting 0 to 255 over and over; the size limits in the tests are
        // chosen around that length.
        File.WriteAllBytes(Path.Combine(_served, "videos", "clip.mp4"), Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(_served, "catalogue.json"), "[]");
        // A slow answer outlasts the slow test's timeout by far, so that even a busy machine gives up first.
        _server = new FolderServer(_served) { SlowDelay = TimeSpan.FromSeconds(30), HugeBytes = 64 * 1024 };
    }

    public void Dispose()
    {
        // The server goes first, as it serves from the folder deleted next.
        _server.Dispose();
        _served.Dispose();
        _target.Dispose();
    }

    private string VideoUrl(string name) => _server.BaseAddress + FolderServer.VideoFolderPath + name;

    /// <summary>
    /// Polls until the transfer has ended, well or badly, and hands the same object back so that a
    /// test can wait and declare it in one line.
    /// </summary>
    private static IFileDownload Await(IFileDownload d)
    {
        Eventually.True(() => d.IsDone, "the download's end");
        return d;
    }

    /// <summary>
    /// Partial bodies are kept under names ending in .part; an empty result shows that the transfer
    /// cleaned up after itself.
    /// </summary>
    private string[] LeftoverParts() => Directory.GetFiles(_target, "*.part", SearchOption.AllDirectories);

    [Fact]
    public void A_body_goes_into_the_file_creating_its_folders()
    {
        using var web = new HttpFileDownloader();
        // Neither LumoAds nor deeper exists yet, so the downloader has to create both.
        var path = Path.Combine(_target, "LumoAds", "deeper", "clip.mp4");
        using var d = Await(web.GetToFile(VideoUrl("clip.mp4"), path));

        // Success means both flags are false and the error is null, not merely a status of 200: a
        // transfer that breaks off midway also reports 200.
        Assert.Equal((false, false, 200, (string?)null), (d.IsNetworkError, d.IsHttpError, d.StatusCode, d.Error));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_served, "videos", "clip.mp4")), File.ReadAllBytes(path));
        Assert.Empty(LeftoverParts());
    }

    [Theory]
    [InlineData(Fault.NotFound, false, true, 404)]
    [InlineData(Fault.ServerError, false, true, 500)]
    [InlineData(Fault.Drop, true, false, 200)]
    [InlineData(Fault.Huge, true, false, 200)]
    [InlineData(Fault.Slow, true, false, 200)] // half the body, then past the timeout
    [InlineData(null, true, false, 200)] // the 3000-byte clip against a 2000-byte limit, announced by its length
    public void A_failed_transfer_leaves_the_file_as_it_was(Fault? fault, bool network, bool http, int status)
    {
        // Only the slow answer is about the timeout; the others get one a loaded machine cannot miss.
        var timeout = TimeSpan.FromSeconds(fault == Fault.Slow ? 0.5 : 10);
        // The 32 KiB limit lets the clip through but not the 64 KiB huge answer. Without a fault
        // the limit drops to 2000, so that the ordinary 3000-byte clip is the one refused.
        using var web = new HttpFileDownloader(new HttpDownloadOptions { Timeout = timeout, MaxBytes = fault is null ? 2000 : 32 * 1024 });
        if (fault is { } f)
        {
            _server.Faults[FolderServer.VideoFolderPath + "clip.mp4"] = f;
        }

        var path = Path.Combine(_target, "clip.mp4");
        File.WriteAllText(path, "the good copy");
        using var d = Await(web.GetToFile(VideoUrl("clip.mp4"), path));

        // An error status counts as an HTTP error. A body that fails after good headers counts as
        // a network error and keeps the 200 already received.
        Assert.Equal((network, http, status), (d.IsNetworkError, d.IsHttpError, d.StatusCode));
        Assert.False(string.IsNullOrEmpty(d.Error));
        Assert.Equal("the good copy", File.ReadAllText(path));
        Assert.Empty(LeftoverParts());
    }

    [Fact]
    public void The_requests_rules_decide_before_the_body_replaces_the_file()
    {
        using var web = new HttpFileDownloader();
        var path = Path.Combine(_target, "clip.mp4");
        string? looked = null;
        // Both rules belong to the single request, not to the downloader. The first limit is one
        // byte too small for the clip. The second rule gets the path of the received body and
        // refuses it by returning a text, which ends up in the error.
        foreach (var (rules, error) in new (DownloadRules, string)[]
        {
            (new DownloadRules { MaxBytes = 2999 }, "over the limit of 2999 bytes"),
            (new DownloadRules { Check = p => (looked = File.ReadAllBytes(p).Length.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " bytes of nonsense" }, "was refused: 3000 bytes of nonsense"),
        })
        {
            // Written anew for each rule, so that one case cannot hide damage done by another.
            File.WriteAllText(path, "the good copy");
            using var d = Await(web.GetToFile(VideoUrl("clip.mp4"), path, rules));
            Assert.True(d.IsNetworkError);
            Assert.Contains(error, d.Error, StringComparison.Ordinal);
            Assert.Equal("the good copy", File.ReadAllText(path));
            Assert.Empty(LeftoverParts());
        }

        Assert.Equal("3000", looked); // the check saw the whole body
        // The limit is inclusive, 3000 bytes passing a limit of 3000, and a check that returns
        // null accepts the body.
        using var ok = Await(web.GetToFile(VideoUrl("clip.mp4"), path, new DownloadRules { MaxBytes = 3000, Check = _ => null }));
        Assert.Null(ok.Error);
        Assert.Equal(3000, new FileInfo(path).Length);
    }

    [Fact]
    public void No_server_or_a_non_http_address_is_a_network_error_and_writes_nothing()
    {
        using var web = new HttpFileDownloader(new HttpDownloadOptions { Timeout = TimeSpan.FromSeconds(2) });
        // Held to the end of the test, so that the port keeps refusing and no other server can
        // take it.
        using var refusing = LocalServer.RefusingPort(out var port);
        // In order: a refused connection, a scheme other than HTTP, and text that is no address.
        // All must be reported through the returned download, not thrown.
        foreach (var url in new[] { $"http://127.0.0.1:{port}/x", "file:///etc/hostname", "not a url" })
        {
            var path = Path.Combine(_target, "none");
            using var d = Await(web.GetToFile(url, path));
            Assert.True(d.IsNetworkError, url);
            Assert.False(d.IsHttpError);
            Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void Releasing_a_request_in_flight_cancels_it_and_leaves_the_file()
    {
        using var web = new HttpFileDownloader();
        _server.Faults[FolderServer.VideoFolderPath + "clip.mp4"] = Fault.Slow;
        var path = Path.Combine(_target, "clip.mp4");
        File.WriteAllText(path, "the good copy");
        var d = web.GetToFile(VideoUrl("clip.mp4"), path);
        // Releasing earlier could cancel before anything was sent. Once the server has logged the
        // request, the 30-second slow answer keeps it in flight.
        Eventually.True(() => _server.Requests.Contains(FolderServer.VideoFolderPath + "clip.mp4"), "the request reaching the server");
        Assert.False(d.IsDone);
        d.Dispose();
        // Cancelling ends the transfer on its own time, so the test waits for the end before
        // reading the error.
        Await(d);
        Assert.True(d.IsNetworkError);
        Assert.Contains("released", d.Error, StringComparison.Ordinal);
        Assert.Equal("the good copy", File.ReadAllText(path));
    }
}
