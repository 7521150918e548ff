using System.Diagnostics;
using Tintail.Game;

namespace Tintail.Desktop.Tests;

/// <summary>
/// A window test that needs a sound server of its own: it starts a PulseAudio daemon with a null sink.
/// Skipped, with the reason, only where no daemon could be started; in CI (CI=true) it always runs.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        Skip = WindowFactAttribute.WithoutDisplay();
        if (Skip is null && Environment.GetEnvironmentVariable("CI") != "true" && (Programs.Which("pulseaudio") is null || Programs.Which("parec") is null))
        {
            Skip = "no sound server can be started here: PulseAudio is not installed (Debian packages pulseaudio and pulseaudio-utils; .ci/run installs them)";
        }
    }
}

/// <summary>The game's sound reaches a real sound device: a recording of a won level holds the win jingle.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests : IDisposable
{
    private const int Rate = 44100;

    private readonly TempFolder _dir = new("tintail-sound-");
    private Process? _daemon;

    public void Dispose()
    {
        if (_daemon is { HasExited: false })
        {
            _daemon.Kill();
            _daemon.WaitForExit(10_000);
        }

        _daemon?.Dispose();
        _dir.Dispose();
    }

    [SoundFact]
    public void Winning_level_one_in_the_window_plays_the_win_jingle_on_the_sound_device()
    {
        var server = StartServer();
        var wav = Path.Combine(_dir, "recording.wav");
        using var recorder = Start("parec", server, "-d", "tintail_test.monitor", "--file-format=wav", $"--rate={Rate}", "--channels=1", "--format=s16le", wav);

        var level = Path.Combine(Boot.FindContentRoot()!, "levels", "level01.input");
        var game = Run(
            "dotnet",
            server,
            Path.Combine(AppContext.BaseDirectory, "tintail.dll"),
            "--scene", "Game", "--input", level, "--frames", "760", "--dt", "0.0166667", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(game.Code == 0, $"exit {game.Code}: {game.Output}");
        Assert.DoesNotContain("runs silent", game.Output, StringComparison.Ordinal);
        recorder.Kill();
        recorder.WaitForExit(10_000);

        var samples = ReadWav(wav);
        Assert.True(samples.Length > Rate * 5, $"only {samples.Length} samples were recorded");

        // The jingle is four notes, C5 E5 G5 C6, 0.11 s apart: each note's loudest moment comes in that
        // order and at that spacing, and far above the recording's quiet.
        float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        var peaks = new double[notes.Length];
        for (var n = 0; n < notes.Length; n++)
        {
            var (at, power, median) = Loudest(samples, notes[n]);
            Assert.True(power > median * 100 && power > 1e-4, $"{notes[n]} Hz: peak {power:g3} against a median of {median:g3}: no jingle in the recording");
            peaks[n] = at;
        }

        for (var n = 1; n < notes.Length; n++)
        {
            var gap = peaks[n] - peaks[n - 1];
            Assert.True(gap is > 0.05 and < 0.2, $"note {n + 1} peaks {gap:F3} s after note {n} (the jingle's notes are 0.11 s apart); peaks at {string.Join(", ", peaks.Select(p => p.ToString("F3")))} s");
        }
    }

    /// <summary>A PulseAudio daemon of this test's own, with one null sink whose monitor can be recorded.</summary>
    private string StartServer()
    {
        var socket = Path.Combine(_dir, "native");
        var info = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-n", "--log-target=stderr",
            "--load=module-null-sink sink_name=tintail_test", $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            info.ArgumentList.Add(a);
        }

        // Its own home and runtime folder: nothing of a session's own sound server is touched.
        info.Environment["HOME"] = _dir;
        info.Environment["XDG_RUNTIME_DIR"] = _dir;
        info.Environment["XDG_CONFIG_HOME"] = _dir;
        _daemon = Process.Start(info)!;
        _daemon.BeginErrorReadLine();
        _daemon.BeginOutputReadLine();
        var server = "unix:" + socket;

        // Ready once it answers; each try waits for pactl's own answer.
        for (var i = 0; i < 100; i++)
        {
            Assert.False(_daemon.HasExited, "the PulseAudio daemon could not be started");
            if (File.Exists(socket) && Run("pactl", server, "info").Code == 0)
            {
                return server;
            }

            _daemon.WaitForExit(100);
        }

        Assert.Fail("the PulseAudio daemon did not answer within 10 s");
        return server;
    }

    private Process Start(string file, string server, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["PULSE_SERVER"] = server;
        info.Environment["HOME"] = _dir;
        var p = Process.Start(info)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private (int Code, string Output) Run(string file, string server, params string[] args)
    {
        var run = Programs.Run(file, args, info =>
        {
            info.Environment["PULSE_SERVER"] = server;
            info.Environment["HOME"] = _dir;
        });
        return (run.ExitCode, run.Printed);
    }

    /// <summary>The samples of a 16-bit mono WAV file; a recording cut short has a wrong length in its header, so the data run to the file's end.</summary>
    private static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = 12;
        while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
        {
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        }

        at += 8;
        var samples = new float[Math.Max(0, (bytes.Length - at) / 2)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, at + (2 * i)) / 32768f;
        }

        return samples;
    }

    /// <summary>When <paramref name="hz"/> is loudest (seconds from the start), its power then, and its median power over 20 ms windows.</summary>
    private static (double At, double Power, double Median) Loudest(float[] samples, float hz)
    {
        const int Window = Rate / 50;
        var powers = new List<double>();
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        var (best, at) = (0.0, 0.0);
        for (var start = 0; start + Window <= samples.Length; start += Window / 2)
        {
            // Goertzel: the power of one frequency in the window.
            double s1 = 0, s2 = 0;
            for (var i = 0; i < Window; i++)
            {
                var s0 = samples[start + i] + (coefficient * s1) - s2;
                (s2, s1) = (s1, s0);
            }

            var power = ((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2)) / (Window * (double)Window);
            powers.Add(power);
            if (power > best)
            {
                (best, at) = (power, start / (double)Rate);
            }
        }

        powers.Sort();
        return (at, best, powers.Count == 0 ? 0 : powers[powers.Count / 2]);
    }
}
