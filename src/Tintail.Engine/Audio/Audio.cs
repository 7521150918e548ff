namespace Tintail.Engine;

/// <summary>The sound device, as the host provides it. Implementations never throw for a missing device.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; overlapping plays are mixed.</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>One sound started, as the world records it (dumps and tests read these).</summary>
public readonly record struct SoundPlayed(long Frame, string Clip, float Volume);

/// <summary>Plays sounds through the host's output and keeps a record of what was played.</summary>
public sealed class AudioMixer
{
    /// <summary>How many of the most recent sounds the record keeps.</summary>
    public const int RecordCapacity = 1000;

    // Room for the whole record up front: a sound played in a steady frame never grows the list.
    private readonly List<SoundPlayed> _played = new(RecordCapacity);
    private readonly Clock _clock;

    internal AudioMixer(Clock clock) => _clock = clock;

    /// <summary>Where sounds go; none means silence.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>The recent sounds, oldest first.</summary>
    public IReadOnlyList<SoundPlayed> Played => _played;

    /// <summary>
    /// Records <paramref name="clip"/> as played in this frame and starts it on <see cref="Output"/> at
    /// <paramref name="volume"/> (1 is the clip as recorded). When the record is full, its oldest 100 entries go.
    /// </summary>
    public void Play(AudioClip clip, float volume = 1f)
    {
        if (_played.Count >= RecordCapacity)
        {
            _played.RemoveRange(0, 100);
        }

        _played.Add(new SoundPlayed(_clock.Frame, clip.Name, volume));
        Output?.Play(clip, volume);
    }
}

/// <summary>A sound source on a scene object.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The sound <see cref="Play"/> plays; none plays nothing.</summary>
    [Authored]
    public AudioClip? Clip { get; set; }

    /// <summary>The source's loudness, 1 as recorded; one-shots are scaled by it too.</summary>
    [Authored]
    public float Volume { get; set; } = 1f;

    /// <summary>Plays <see cref="Clip"/>.</summary>
    public void Play()
    {
        if (Clip is not null)
        {
            World.Audio.Play(Clip, Volume);
        }
    }

    /// <summary>Plays a clip once; it may overlap a sound still playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
        {
            World.Audio.Play(clip, Volume * volumeScale);
        }
    }
}

/// <summary>The device's vibration, as the host provides it.</summary>
public interface IVibration
{
    /// <summary>One short vibration; does nothing on a device without one.</summary>
    void Vibrate();
}
