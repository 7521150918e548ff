/// <summary>The settings panel: the sound and vibration buttons flip their stored switches, and two images show each switch (sprite 0 off, sprite 1 on).</summary>
public sealed class UIScript : Component
{
    private static readonly PerWorld<UIScript?> Instances = new(static _ => null);

    /// <summary>The running world's settings panel, set on its creation; null when no world runs on this thread.</summary>
    public static UIScript? Instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("UIScript.Instance")] = value;
    }

    public Image? soundImage;

    public Sprite[] soundImages = [];

    public Image? vibrateImage;

    public Sprite[] vibrateImages = [];

    /// <summary>The settings panel of <paramref name="world"/>, for code that knows its world.</summary>
    public static UIScript? InstanceIn(World world) => Instances[world];

    protected override void OnCreate() => Instances[World] = this;

    protected override void OnStart() => RefreshImgs();

    public void RefreshImgs()
    {
        Show(soundImage, soundImages, SoundsScript.SoundOnIn(World), "soundImages");
        Show(vibrateImage, vibrateImages, SoundsScript.VibrateOnIn(World), "vibrateImages");
    }

    public void SoundBtn()
    {
        SoundsScript.SetSoundOn(World, !SoundsScript.SoundOnIn(World));
        RefreshImgs();
    }

    public void VibrateBtn()
    {
        SoundsScript.SetVibrateOn(World, !SoundsScript.VibrateOnIn(World));
        RefreshImgs();
    }

    private void Show(Image? image, Sprite[] sprites, bool on, string field)
    {
        if (image is null)
        {
            return;
        }

        var index = on ? 1 : 0;
        if (index >= sprites.Length)
        {
            World.Log.Warn($"UIScript on '{Object.Name}': {field} has no sprite {index}.");
            return;
        }

        image.Sprite = sprites[index];
    }
}
