namespace Tintail.Game.Demo;

/// <summary>Fills its image from empty to full over <see cref="Period"/> seconds, again and again (a loading bar that never ends).</summary>
public sealed class FillCycle : Component
{
    public float Period = 3f;

    private Image? _image;

    protected override void OnCreate() => _image = GetComponent<Image>();

    protected override void OnTick()
    {
        if (_image is not null && Period > 0f)
        {
            _image.FillAmount = Time.T % Period / Period;
        }
    }
}
