namespace Tintail.Engine;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>A clip imported with the game; there are none here, so a player set to it shows nothing and logs a warning.</summary>
    VideoClip,
    /// <summary>The file named by <see cref="VideoPlayer.Url"/>.</summary>
    Url,
}

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>Silent.</summary>
    None,

    /// <summary>Straight to the device, at the track volumes.</summary>
    Direct,
}

/// <summary>
/// Plays a video file onto a UI rectangle: the host's decoder turns it into pictures, and the renderer
/// draws <see cref="CurrentFrame"/> (re-uploading it when <see cref="FrameVersion"/> changes). Playback time
/// follows the game's frame time from the first picture on. Changing the source, the URL or the audio settings stops playback;
/// <see cref="Play"/> starts from the beginning again.
/// </summary>
public sealed class VideoPlayer : Component
{
    private readonly float[] _trackVolumes = [1f];
    private VideoSource _source;
    private string _url = "";
    private bool _isLooping;
    private VideoAudioOutputMode _audioOutputMode;
    private IVideoStream? _stream;
    private bool _warnedNoDecoder;

    /// <summary>Where the video comes from; only <see cref="VideoSource.Url"/> plays. Changing it stops playback.</summary>
    [Authored]
    public VideoSource Source
    {
        get => _source;
        set => Change(ref _source, value);
    }

    /// <summary>The file to play: a path or a file:// URL.</summary>
    [Authored]
    public string Url
    {
        get => _url;
        set => Change(ref _url, value ?? "");
    }

    /// <summary>Start over at the end instead of holding the last picture. Changing it stops playback.</summary>
    [Authored]
    public bool IsLooping
    {
        get => _isLooping;
        set => Change(ref _isLooping, value);
    }

    /// <summary>Whether the video's sound plays. Changing it stops playback.</summary>
    [Authored]
    public VideoAudioOutputMode AudioOutputMode
    {
        get => _audioOutputMode;
        set => Change(ref _audioOutputMode, value);
    }

    /// <summary>What a placeholder shows when the video cannot be decoded.</summary>
    [Authored]
    public string Title { get; set; } = "";

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, a change of source or settings, or the component going off (also when there is nothing to show).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played since <see cref="Play"/>.</summary>
    public double PlaybackTime { get; private set; }

    /// <summary>The picture to draw now; null before the first one is decoded.</summary>
    public VideoFrame? CurrentFrame { get; private set; }

    /// <summary>Counts the pictures shown; a renderer re-uploads when it changes.</summary>
    public int FrameVersion { get; private set; }

    /// <summary>The volume (held inside 0..1) of audio track <paramref name="trackIndex"/>; only track 0 exists. Read when playback starts.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (trackIndex < _trackVolumes.Length)
        {
            _trackVolumes[trackIndex] = MathX.Clamp01(volume);
        }
    }

    /// <summary>The volume of audio track <paramref name="trackIndex"/>; 0 for a track that does not exist.</summary>
    public float GetDirectAudioVolume(ushort trackIndex) => trackIndex < _trackVolumes.Length ? _trackVolumes[trackIndex] : 0f;

    /// <summary>Starts playback from the beginning, unless it is already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        PlaybackTime = 0;
        if (Source != VideoSource.Url || Url.Length == 0)
        {
            World.Log.Warn($"Video on '{Object.Name}': no URL to play.");
            return;
        }

        var decoder = World.Services.Get<IVideoDecoder>();
        if (decoder is null)
        {
            if (!_warnedNoDecoder)
            {
                _warnedNoDecoder = true;
                World.Log.Info($"Video on '{Object.Name}': this host decodes no video; '{Url}' plays without pictures.");
            }

            return;
        }

        var audio = AudioOutputMode == VideoAudioOutputMode.Direct;
        _stream = decoder.Open(new VideoOpenRequest(PathOf(Url), IsLooping, audio, audio ? _trackVolumes[0] : 0f, Title));
    }

    /// <summary>Stops playback and forgets the picture.</summary>
    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
        CurrentFrame = null;
        FrameVersion++;
        _stream?.Dispose();
        _stream = null;
    }

    /// <summary>Takes the picture due at <see cref="PlaybackTime"/> from the decoder, then advances the time by the frame's game time once the first picture has come.</summary>
    protected internal override void OnTick()
    {
        if (!IsPlaying || _stream is null)
        {
            return;
        }

        if (_stream.TryAdvance(PlaybackTime, out var frame) && frame is not null)
        {
            CurrentFrame = frame;
            FrameVersion++;
        }

        // The clock starts with the first picture, so the time the decoder takes to start is not skipped.
        if (CurrentFrame is not null)
        {
            PlaybackTime += World.Clock.Dt;
        }
    }

    /// <summary>Stops playback when the player or its object is switched off.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>Stops playback and releases the decoder's stream.</summary>
    protected internal override void OnDestroy() => Stop();

    private static string PathOf(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.LocalPath : url;

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (IsPlaying)
        {
            Stop();
        }
    }
}
