namespace Tintail.Engine;

/// <summary>
/// HTTP transfers, as the host provides them. Transfers run in the background; a stepwise routine waits
/// for one with <c>Wait.For(download)</c> and reads its outcome on the main thread.
/// </summary>
public interface IWebRequests
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose body goes into the file <paramref name="filePath"/>
    /// (missing folders are created). The file is replaced only when the whole body arrived with a
    /// success status and passed <paramref name="rules"/>; after any failure it is as it was before.
    /// </summary>
    IFileDownload GetToFile(string url, string filePath, DownloadRules? rules = null);

    /// <summary>
    /// Removes what transfers cut short by a crash or a kill left in <paramref name="folder"/> (their
    /// temporary files); returns how many were removed. Call it before any transfer into the folder starts.
    /// </summary>
    int RemoveLeftovers(string folder);
}

/// <summary>What a body must be before it replaces its file.</summary>
public sealed record DownloadRules
{
    /// <summary>The longest body accepted, in bytes; 0 leaves the host's own limit.</summary>
    public long MaxBytes { get; init; }

    /// <summary>
    /// Looks at the whole body, written to the file at the path it is given, before it replaces the
    /// target: null accepts it, otherwise the text says why it is refused. Runs on a background thread,
    /// so it must not touch the world.
    /// </summary>
    public Func<string, string?>? Check { get; init; }
}

/// <summary>
/// One GET into a file. <see cref="IPending.IsDone"/> turns true once, after the outcome is set.
/// Disposing releases it; disposing before it is done cancels the transfer and leaves the file alone.
/// </summary>
public interface IFileDownload : IPending, IDisposable
{
    /// <summary>The address being fetched, as given to <see cref="IWebRequests.GetToFile"/>.</summary>
    string Url { get; }

    /// <summary>
    /// No complete, usable answer arrived: no connection, a dropped or timed-out transfer, a body shorter
    /// than announced or over the size limit, a body the request's check refused.
    /// </summary>
    bool IsNetworkError { get; }

    /// <summary>The server answered with a status outside 200..299.</summary>
    bool IsHttpError { get; }

    /// <summary>The HTTP status, or 0 when there was no answer.</summary>
    int StatusCode { get; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    string? Error { get; }
}
