namespace Tintail.Engine;

/// <summary>One decoded picture: RGBA8 pixels, row by row from the top.</summary>
public sealed class VideoFrame
{
    /// <summary>A black, transparent picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is 0 or negative.</exception>
    public VideoFrame(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8 bytes, row by row from the top; the decoder writes them in place.</summary>
    public byte[] Pixels { get; }

    /// <summary>Where the picture sits in its video, in seconds (grows on across loops).</summary>
    public double Time { get; set; }
}

/// <summary>What a video player asks the decoder to play.</summary>
public sealed record VideoOpenRequest(string Path, bool Loop, bool Audio, float Volume, string Title);

/// <summary>Video decoding, as the host provides it. A world without a decoder plays videos without pictures.</summary>
public interface IVideoDecoder
{
    /// <summary>Starts decoding in the background; never blocks and never throws for a bad file (the stream then shows what it can).</summary>
    IVideoStream Open(VideoOpenRequest request);

    /// <summary>
    /// Whether the file at <paramref name="path"/> holds a video this decoder plays: null when it does, else
    /// why not. May block (it can run a prober) and may run on any thread. A decoder that cannot tell accepts.
    /// </summary>
    string? CheckFile(string path) => null;
}

/// <summary>A video being decoded. Called on the main thread only.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>
    /// Moves playback to <paramref name="seconds"/> since the start. True when a newer picture is due by
    /// then; <paramref name="frame"/> is that picture, unchanged until the next call or disposal.
    /// </summary>
    bool TryAdvance(double seconds, out VideoFrame? frame);
}
