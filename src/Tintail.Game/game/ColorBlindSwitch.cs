/// <summary>
/// The colour-blind mode's switch on a settings panel: its button calls <see cref="Toggle"/>, which
/// flips the stored switch (<see cref="Glyphs.SettingKey"/>); the label shows its state.
/// </summary>
public sealed class ColorBlindSwitch : Component
{
    public const string OnText = "COLOUR-BLIND: ON";
    public const string OffText = "COLOUR-BLIND: OFF";

    /// <summary>The label that shows the switch's state.</summary>
    public Label? label;

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        Glyphs.SetOn(World, !Glyphs.IsOn(World));
        Refresh();
    }

    public void Refresh()
    {
        if (label is not null)
        {
            label.Text = Glyphs.IsOn(World) ? OnText : OffText;
        }
    }
}
