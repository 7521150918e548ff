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
    /// success status; after any failure it is as it was before.
    /// </summary>
    IFileDownload GetToFile(string url, string filePath);
}

/// <summary>
/// One GET into a file. <see cref="IPending.IsDone"/> turns true once, after the outcome is set.
/// Disposing releases it; disposing before it is done cancels the transfer and leaves the file alone.
/// </summary>
public interface IFileDownload : IPending, IDisposable
{
    string Url { get; }

    /// <summary>No complete answer arrived: no connection, a dropped or timed-out transfer, a body over the size limit.</summary>
    bool IsNetworkError { get; }

    /// <summary>The server answered with a status outside 200..299.</summary>
    bool IsHttpError { get; }

    /// <summary>The HTTP status, or 0 when there was no answer.</summary>
    int StatusCode { get; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    string? Error { get; }
}
