using Tintail.Game;

/// <summary>
/// The game's one sound player: the won, died and colour-changed sounds and the device vibration, each
/// only while the player's stored switch allows it. The first one survives scene loads; a copy in a
/// later scene removes itself.
/// </summary>
public sealed class SoundsScript : Component
{
    public const string SoundKey = "IsSoundOn";
    public const string VibrateKey = "IsVibrateOn";

    public static SoundsScript? Instance;

    public AudioClip? winClip;

    public AudioClip? failClip;

    public AudioClip? colorChangeClip;

    public AudioSource? source;

    /// <summary>Sound is on while the stored value is exactly 1 (a missing key reads as 1); stores 1 or 0.</summary>
    public static bool IsSoundOn
    {
        get => GamePlatform.Current.Settings.GetInt(SoundKey, 1) == 1;
        set => GamePlatform.Current.Settings.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>Vibration is on while the stored value is exactly 1 (a missing key reads as 1); stores 1 or 0.</summary>
    public static bool IsVibrateOn
    {
        get => GamePlatform.Current.Settings.GetInt(VibrateKey, 1) == 1;
        set => GamePlatform.Current.Settings.SetInt(VibrateKey, value ? 1 : 0);
    }

    protected override void OnCreate()
    {
        // A player from an earlier scene of this world is still alive: this copy goes.
        if (Instance is { } earlier && earlier != this && earlier.Object.IsAlive && earlier.Object.World == Object.World)
        {
            World.Destroy(Object);
            return;
        }

        Instance = this;
        World.KeepAcrossScenes(Object);
    }

    protected override void OnStart() => source = GetComponent<AudioSource>();

    public void PlaySuccessClip()
    {
        if (IsSoundOn)
        {
            PlayOnce(winClip);
        }

        if (IsVibrateOn)
        {
            Vibrate();
        }
    }

    public void PlayFailClip()
    {
        if (IsSoundOn)
        {
            PlayOnce(failClip);
        }

        if (IsVibrateOn)
        {
            Vibrate();
        }
    }

    public void PlayColorChangeClip()
    {
        if (IsSoundOn)
        {
            PlayOnce(colorChangeClip);
        }
    }

    public void VibrateDevice()
    {
        if (IsVibrateOn)
        {
            Vibrate();
        }
    }

    private void PlayOnce(AudioClip? clip)
    {
        // A contact may come before this player's start; the source is on the same object either way.
        source ??= GetComponent<AudioSource>();
        source?.PlayOneShot(clip);
    }

    private void Vibrate() => World.Services.Get<IVibration>()?.Vibrate();
}
