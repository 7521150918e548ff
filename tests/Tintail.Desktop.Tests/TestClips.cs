using System.Diagnostics;

namespace Tintail.Desktop.Tests;

/// <summary>Small real video clips made once per run with the system's ffmpeg (which CI installs).</summary>
internal static class TestClips
{
    private static readonly Lazy<byte[]> Small = new(() => Make("testsrc2=size=48x32:rate=10"));
    private static readonly Lazy<byte[]> Other = new(() => Make("mandelbrot=size=48x32:rate=10"));

    /// <summary>A one-second MP4 clip; <paramref name="second"/> gives a different one.</summary>
    public static byte[] Clip(bool second = false) => second ? Other.Value : Small.Value;

    private static byte[] Make(string source)
    {
        var path = Path.Combine(Path.GetTempPath(), "tintail-clip-" + Guid.NewGuid().ToString("N") + ".mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-t", "1", "-pix_fmt", "yuv420p", path })
        {
            info.ArgumentList.Add(a);
        }

        using (var p = Process.Start(info)!)
        {
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg could not make a test clip: " + errors);
        }

        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
