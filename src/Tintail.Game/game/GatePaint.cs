/// <summary>
/// Paints a colour gate in the colour it gives, once, when it starts: its frame (<see cref="Solid"/>) in
/// the colour itself and its glass (<see cref="Glass"/>) in the colour at <see cref="GlassAlpha"/>, so a
/// gate reads at a glance as the colour the snake will take and can never show another. The gate's
/// cycling display (<see cref="ColorChange.mesh"/>) is left to its own renderers.
/// </summary>
public sealed class GatePaint : Component
{
    /// <summary>The gate whose <see cref="ColorChange.tagtogive"/> gives the colour.</summary>
    public ColorChange? Gate;

    public MeshRenderer[] Solid = [];

    public MeshRenderer[] Glass = [];

    /// <summary>How opaque the glass is, 0..1.</summary>
    public float GlassAlpha = 0.75f;

    protected override void OnStart()
    {
        var manager = FindComponent<GameManagerSlither>();
        if (Gate is null || manager is null)
        {
            World.Log.Warn($"GatePaint on '{Object.Name}': {(Gate is null ? "no gate" : "no game manager")} to take the colour from; the gate keeps its authored look.");
            return;
        }

        var colour = manager.setcolor(Gate.tagtogive);
        foreach (var r in Solid)
        {
            if (r is not null)
            {
                r.Material.Color = colour.WithAlpha(1f);
            }
        }

        foreach (var r in Glass)
        {
            if (r is not null)
            {
                r.Material.Color = colour.WithAlpha(Math.Clamp(GlassAlpha, 0f, 1f));
            }
        }
    }
}
