using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// Sound through Raylib. Each clip becomes a Raylib sound on its first play, with a few aliases so that
/// the same clip can overlap itself. Without a sound device the game runs silent, after one log line.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _sounds = [];

    public RaylibAudio(Log log)
    {
        if (!MayHaveDevice())
        {
            log.Warn("Audio: this machine has no sound device; the game runs silent.");
            return;
        }

        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warn("Audio: no sound device could be opened; the game runs silent.");
        }
    }

    // With neither a sound card nor a sound server, opening a device only fills the terminal with the
    // sound library's complaints (Xvfb and CI machines).
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 })
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 } && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool Ready { get; }

    public void Play(AudioClip clip, float volume)
    {
        if (!Ready || clip.Samples.Length == 0)
        {
            return;
        }

        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _sounds[clip] = voices;
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    private static Voices Load(AudioClip clip)
    {
        // 16-bit samples: the format every Raylib audio back end takes as it is.
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        var all = new Sound[VoicesPerClip];
        all[0] = sound;
        for (var i = 1; i < all.Length; i++)
        {
            all[i] = Raylib.LoadSoundAlias(sound);
        }

        return new Voices(all);
    }

    /// <summary>Releases the session's sounds (when its world ends); the device stays open.</summary>
    public void Forget()
    {
        foreach (var v in _sounds.Values)
        {
            for (var i = v.All.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(v.All[i]);
            }

            Raylib.UnloadSound(v.All[0]);
        }

        _sounds.Clear();
    }

    public void Dispose()
    {
        Forget();
        if (Ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Voices(Sound[] all)
    {
        private int _next;

        public Sound[] All { get; } = all;

        public Sound Next()
        {
            var s = All[_next];
            _next = (_next + 1) % All.Length;
            return s;
        }
    }
}
