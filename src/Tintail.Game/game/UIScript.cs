/// <summary>The settings panel: the sound and vibration buttons flip their stored switches, and two images show each switch (sprite 0 off, sprite 1 on).</summary>
public sealed class UIScript : Component
{
    public static UIScript? Instance;

    public Image? soundImage;

    public Sprite[] soundImages = [];

    public Image? vibrateImage;

    public Sprite[] vibrateImages = [];

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => RefreshImgs();

    public void RefreshImgs()
    {
        Show(soundImage, soundImages, SoundsScript.IsSoundOn, "soundImages");
        Show(vibrateImage, vibrateImages, SoundsScript.IsVibrateOn, "vibrateImages");
    }

    public void SoundBtn()
    {
        SoundsScript.IsSoundOn = !SoundsScript.IsSoundOn;
        RefreshImgs();
    }

    public void VibrateBtn()
    {
        SoundsScript.IsVibrateOn = !SoundsScript.IsVibrateOn;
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
