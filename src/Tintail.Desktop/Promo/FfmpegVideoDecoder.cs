namespace Tintail.Desktop.Promo;

/// <summary>Where the video tools are and how large the decoded pictures may be.</summary>
public sealed record VideoDecodeOptions
{
    /// <summary>The decoder program, by name on the PATH or by path.</summary>
    public string Ffmpeg { get; init; } = "ffmpeg";

    /// <summary>The prober, which reads a video's size and frame rate.</summary>
    public string Ffprobe { get; init; } = "ffprobe";

    /// <summary>The player used for a video's sound.</summary>
    public string Ffplay { get; init; } = "ffplay";

    /// <summary>Pictures are scaled down, keeping their shape, to fit this box.</summary>
    public int MaxWidth { get; init; } = 540;

    public int MaxHeight { get; init; } = 960;

    /// <summary>Whether a video's sound is played when the player asks for it (headless runs play none).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Pictures decoded ahead of the one shown.</summary>
    public int FramesAhead { get; init; } = 3;
}

/// <summary>
/// Video decoding with the system's ffmpeg (Debian package <c>ffmpeg</c>): pictures are decoded in the
/// background into RGBA frames, paced by the player's clock, and the sound, when asked for, plays
/// through ffplay. Without ffmpeg, or for a file that cannot be decoded, the stream shows a still
/// placeholder with the title; the log says why once.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    private readonly Log _log;
    private readonly VideoDecodeOptions _options;
    private readonly List<FfmpegVideoStream> _open = [];
    private readonly string? _ffmpeg;
    private readonly string? _ffprobe;
    private readonly string? _ffplay;
    private bool _toldMissing;

    public FfmpegVideoDecoder(Log log, VideoDecodeOptions? options = null)
    {
        _log = log;
        _options = options ?? new VideoDecodeOptions();
        _ffmpeg = ExecutableSearch.Find(_options.Ffmpeg);
        _ffprobe = ExecutableSearch.Find(_options.Ffprobe);
        _ffplay = ExecutableSearch.Find(_options.Ffplay);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Whether pictures can be decoded (ffmpeg and ffprobe were found).</summary>
    public bool CanDecode => _ffmpeg is not null && _ffprobe is not null;

    public IVideoStream Open(VideoOpenRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!CanDecode)
        {
            if (!_toldMissing)
            {
                _toldMissing = true;
                _log.Warn("Videos: ffmpeg was not found (Debian package ffmpeg); promotion videos show a still picture with the title instead.");
            }

            return new PlaceholderVideoStream(request.Title);
        }

        if (!File.Exists(request.Path))
        {
            _log.Warn($"Videos: {request.Path} does not exist; a still picture with the title is shown.");
            return new PlaceholderVideoStream(request.Title);
        }

        var tools = new VideoTools(_ffmpeg!, _ffprobe!, _ffplay);
        var stream = new FfmpegVideoStream(_options.Sound ? request : request with { Audio = false }, tools, _options, _log, Forget);
        lock (_open)
        {
            _open.Add(stream);
        }

        stream.Start();
        return stream;
    }

    /// <summary>
    /// A promotion video must be a file in a container promotions come in (its first bytes say so) with a
    /// picture ffprobe can read and every frame its header lists; without ffprobe the first bytes decide.
    /// </summary>
    public string? CheckFile(string path)
    {
        var head = new byte[12];
        int n;
        try
        {
            using var f = File.OpenRead(path);
            n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({ex.Message})";
        }

        if (!LooksLikeVideo(head.AsSpan(0, n)))
        {
            return n == 0 ? "it is empty" : "it is not an MP4, QuickTime, WebM or Matroska file";
        }

        if (_ffprobe is null)
        {
            return null;
        }

        try
        {
            var (width, height, _, why, cut) = FfmpegVideoStream.ProbeFile(_ffprobe, path, whole: true);
            var said = why.Length > 0 ? " (" + why + ")" : "";
            return cut ? $"it is cut short{said}" : width > 0 && height > 0 ? null : $"ffprobe finds no picture in it{said}";
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"ffprobe could not be run ({ex.Message})";
        }
    }

    /// <summary>An MP4/QuickTime file opens with a box whose type is at bytes 4..7; Matroska and WebM with the EBML mark.</summary>
    internal static bool LooksLikeVideo(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3)
        {
            return true;
        }

        if (head.Length < 8)
        {
            return false;
        }

        var box = head.Slice(4, 4);
        return box.SequenceEqual("ftyp"u8) || box.SequenceEqual("moov"u8) || box.SequenceEqual("mdat"u8)
            || box.SequenceEqual("free"u8) || box.SequenceEqual("wide"u8) || box.SequenceEqual("skip"u8);
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        CloseAll();
    }

    private void Forget(FfmpegVideoStream stream)
    {
        lock (_open)
        {
            _open.Remove(stream);
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => CloseAll();

    private void CloseAll()
    {
        FfmpegVideoStream[] open;
        lock (_open)
        {
            open = [.. _open];
        }

        foreach (var s in open)
        {
            s.Dispose();
        }
    }
}

/// <summary>The programs a stream runs.</summary>
internal sealed record VideoTools(string Ffmpeg, string Ffprobe, string? Ffplay);

/// <summary>A single still picture: the placeholder for a video that cannot be decoded.</summary>
internal sealed class PlaceholderVideoStream(string title) : IVideoStream
{
    private VideoFrame? _picture = PlaceholderPicture.Make(title);
    private bool _shown;

    public bool TryAdvance(double seconds, out VideoFrame? frame)
    {
        frame = _picture;
        if (_shown || _picture is null)
        {
            return false;
        }

        _shown = true;
        return true;
    }

    public void Dispose() => _picture = null;
}
