namespace Tintail.Game.Demo;

/// <summary>A timed call: <see cref="Delay"/> seconds after its start, switches <see cref="Reveal"/> on and shows <see cref="Message"/>.</summary>
public sealed class TimedReveal : Component
{
    public float Delay = 3f;

    public SceneObject? Reveal;

    public Label? Display;

    public string Message = "The timed call ran.";

    protected override void OnStart() => Schedule(nameof(Show), Delay);

    private void Show()
    {
        Reveal?.SetActive(true);
        if (Display is not null)
        {
            Display.Text = Message;
        }
    }
}
