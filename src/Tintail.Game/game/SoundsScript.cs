/// <summary>
/// The game's one sound player: the won, died and colour-changed sounds and the device vibration, each
/// only while the player's stored switch allows it. The first one survives scene loads; a copy in a
/// later scene removes itself.
/// </summary>
public sealed class SoundsScript : Component
{
    public const string SoundKey = "IsSoundOn";
    public const string VibrateKey = "IsVibrateOn";

    private static readonly PerWorld<SoundsScript?> Instances = new(static _ => null);

    /// <summary>The running world's kept sound player; null when no world runs on this thread.</summary>
    public static SoundsScript? Instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("SoundsScript.Instance")] = value;
    }

    public AudioClip? winClip;

    public AudioClip? failClip;

    public AudioClip? colorChangeClip;

    public AudioSource? source;

    /// <summary>The running world's sound switch: on while the stored value is exactly 1 (a missing key reads as 1); stores 1 or 0.</summary>
    public static bool IsSoundOn
    {
        get => SoundOnIn(World.RequireRunning("SoundsScript.IsSoundOn"));
        set => SetSoundOn(World.RequireRunning("SoundsScript.IsSoundOn"), value);
    }

    /// <summary>The running world's vibration switch: on while the stored value is exactly 1 (a missing key reads as 1); stores 1 or 0.</summary>
    public static bool IsVibrateOn
    {
        get => VibrateOnIn(World.RequireRunning("SoundsScript.IsVibrateOn"));
        set => SetVibrateOn(World.RequireRunning("SoundsScript.IsVibrateOn"), value);
    }

    /// <summary>The kept sound player of <paramref name="world"/>, for code that knows its world.</summary>
    public static SoundsScript? InstanceIn(World world) => Instances[world];

    /// <summary><see cref="IsSoundOn"/> of <paramref name="world"/>.</summary>
    public static bool SoundOnIn(World world) => world.Settings.GetInt(SoundKey, 1) == 1;

    public static void SetSoundOn(World world, bool on) => world.Settings.SetInt(SoundKey, on ? 1 : 0);

    /// <summary><see cref="IsVibrateOn"/> of <paramref name="world"/>.</summary>
    public static bool VibrateOnIn(World world) => world.Settings.GetInt(VibrateKey, 1) == 1;

    public static void SetVibrateOn(World world, bool on) => world.Settings.SetInt(VibrateKey, on ? 1 : 0);

    protected override void OnCreate()
    {
        // A player from an earlier scene of this world is still alive: this copy goes.
        if (Instances[World] is { } earlier && earlier != this && earlier.Object.IsAlive)
        {
            World.Destroy(Object);
            return;
        }

        Instances[World] = this;
        World.KeepAcrossScenes(Object);
    }

    protected override void OnStart() => source = GetComponent<AudioSource>();

    public void PlaySuccessClip()
    {
        if (SoundOnIn(World))
        {
            PlayOnce(winClip);
        }

        if (VibrateOnIn(World))
        {
            Vibrate();
        }
    }

    public void PlayFailClip()
    {
        if (SoundOnIn(World))
        {
            PlayOnce(failClip);
        }

        if (VibrateOnIn(World))
        {
            Vibrate();
        }
    }

    public void PlayColorChangeClip()
    {
        if (SoundOnIn(World))
        {
            PlayOnce(colorChangeClip);
        }
    }

    public void VibrateDevice()
    {
        if (VibrateOnIn(World))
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
