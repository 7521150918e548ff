/// <summary>
/// A colour gate: the snake that passes it takes <see cref="tagtogive"/> and its colour. Its own meshes
/// cycle through the palette, 0.1 s per colour, the first colour showing twice as long.
/// </summary>
public sealed class ColorChange : Component
{
    /// <summary>Seconds each palette colour shows in the cycling display.</summary>
    public const float CyclePeriod = 0.1f;

    public Rgba colortogive;

    public string tagtogive = "";

    public int i;

    public MeshRenderer[] mesh = [];

    protected override void OnEnable()
    {
        var gm = FindComponent<GameManagerSlither>();
        if (gm is not null)
        {
            colortogive = gm.setcolor(tagtogive);
        }
        else
        {
            World.Log.Warn($"ColorChange on '{Object.Name}': no game manager to take the colour of \"{tagtogive}\" from.");
        }
    }

    protected override void OnStart() => StartRoutine(Cycle());

    /// <summary>
    /// The cycling display. Each period paints palette entry <see cref="i"/> (wrapping to 0 past the end)
    /// and only then advances the index, after the period's paint; so the first colour is painted at the
    /// start and again one period later. One long-lived loop rather than a new routine per period: the
    /// same colours at the same moments, without an allocation every tenth of a second.
    /// </summary>
    private IEnumerator<Wait> Cycle()
    {
        Paint();
        while (true)
        {
            yield return Wait.Seconds(CyclePeriod);
            Paint();
            i += 1;
        }
    }

    private void Paint()
    {
        var palette = GameManagerSlither.InstanceIn(World)?.colpac;
        if (palette is null || palette.Length == 0)
        {
            return;
        }

        if (i >= palette.Length)
        {
            i = 0;
        }

        var colour = palette[i].Colortouse;
        foreach (var m in mesh)
        {
            if (m is not null)
            {
                m.Material.Color = colour;
            }
        }
    }
}
