namespace Tintail.Game.Demo;

/// <summary>A stepwise routine that repaints its object's own material with each of <see cref="Colors"/> in turn.</summary>
public sealed class ColourCycle : Component
{
    public List<Rgba> Colors = [];

    public float Interval = 1f;

    /// <summary>Which colour shows now (an index into <see cref="Colors"/>).</summary>
    public int Current;

    // Routines stop when the object is switched off, so each switch-on starts the cycle again.
    protected override void OnEnable() => StartRoutine(Cycle());

    private IEnumerator<Wait> Cycle()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || Colors.Count == 0)
        {
            yield break;
        }

        while (true)
        {
            Current %= Colors.Count;
            renderer.Material.Color = Colors[Current];
            yield return Wait.Seconds(Interval);
            Current++;
        }
    }
}
