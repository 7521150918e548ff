namespace Tintail.Desktop.Tests;

/// <summary>Small real video clips made with the system's ffmpeg (which CI installs).</summary>
internal static class TestClips
{
    private static readonly Lazy<byte[]> Small = new(() => Bytes("testsrc2=size=48x32:rate=10"));
    private static readonly Lazy<byte[]> Other = new(() => Bytes("mandelbrot=size=48x32:rate=10"));

    /// <summary>A one-second MP4 clip, made once per run; <paramref name="second"/> gives a different one.</summary>
    public static byte[] Clip(bool second = false) => second ? Other.Value : Small.Value;

    /// <summary>Writes a one-second MP4 clip of ffmpeg's test picture <paramref name="source"/> to <paramref name="path"/>.</summary>
    public static string Write(string path, string source, params string[] flags)
    {
        var run = Programs.Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", source, "-t", "1", "-pix_fmt", "yuv420p", .. flags, path]);
        Assert.True(run.ExitCode == 0, "ffmpeg could not make a test clip: " + run.Errors);
        return path;
    }

    private static byte[] Bytes(string source)
    {
        using var dir = new TempFolder("tintail-clip-");
        return File.ReadAllBytes(Write(dir.PathOf("clip.mp4"), source));
    }
}
