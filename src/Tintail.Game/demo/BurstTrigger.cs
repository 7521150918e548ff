namespace Tintail.Game.Demo;

/// <summary>What the demo's button calls: plays a particle effect and counts the presses into a label.</summary>
public sealed class BurstTrigger : Component
{
    public ParticleRenderer? Effect;

    public Label? Display;

    public string Prefix = "Bursts: ";

    public int Presses;

    public void Burst()
    {
        Presses++;
        Effect?.Play();
        if (Display is not null)
        {
            Display.Text = Prefix + Presses.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
