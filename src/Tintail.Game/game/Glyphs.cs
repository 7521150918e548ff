/// <summary>The shapes the colour-blind mode draws for the palette's colours.</summary>
public enum Glyph
{
    None,
    Circle,
    Triangle,
    Square,
    Diamond,
    Star,
    Cross,
    Ring,
    Hexagon,
}

/// <summary>
/// The colour-blind mode: a stored switch ("ColorBlindMode", 1 on, off when missing) that adds a shape
/// per colour tag on the snake's head, on every obstacle's top and on each gate pane, so that the game
/// can be played without telling the colours apart. Each palette entry names its shape.
/// </summary>
public static class Glyphs
{
    public const string SettingKey = "ColorBlindMode";

    /// <summary>The names a palette entry's glyph may have.</summary>
    public static readonly string[] Names = ["circle", "triangle", "square", "diamond", "star", "cross", "ring", "hexagon"];

    public static bool IsOn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Settings.GetInt(SettingKey, 0) == 1;
    }

    public static void SetOn(World world, bool on)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Settings.SetInt(SettingKey, on ? 1 : 0);
    }

    /// <summary>The glyph a palette entry's name stands for; None for an empty or unknown name.</summary>
    public static Glyph Parse(string? name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return (Glyph)(i + 1);
            }
        }

        return Glyph.None;
    }

    /// <summary>The glyph of colour tag <paramref name="tag"/> in <paramref name="palette"/> (the first entry of that name), None when it has none.</summary>
    public static Glyph Of(ColorPack[]? palette, string? tag)
    {
        if (palette is null || tag is null)
        {
            return Glyph.None;
        }

        for (var i = 0; i < palette.Length; i++)
        {
            if (palette[i] is { } pack && string.Equals(pack.name, tag, StringComparison.Ordinal))
            {
                return Parse(pack.glyph);
            }
        }

        return Glyph.None;
    }
}

/// <summary>One glyph to draw: its centre, and the half-size vectors along its right and its up, in world units.</summary>
public readonly record struct GlyphMark(Vec3 Centre, Vec3 Right, Vec3 Up, Glyph Glyph);

/// <summary>
/// Where the colour-blind mode puts its glyphs this frame: flat on top of the snake heads (their own
/// colour tag) and of every obstacle (its tag), spread along a wide one; upright on the front of each
/// colour gate's pane (the colour it gives), spread across it. A gate's pane is its largest renderer
/// that is not one of its cycling display meshes. The lists are kept, so a steady frame allocates nothing.
/// </summary>
public sealed class GlyphMarks
{
    private const float Lift = 0.03f;
    private readonly List<MeshRenderer> _renderers = [];

    /// <summary>The marks found by the last <see cref="Collect"/>.</summary>
    public List<GlyphMark> Marks { get; } = [];

    /// <summary>Finds the marks of <paramref name="world"/>; none while the mode is off or without a game manager.</summary>
    public void Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Marks.Clear();
        var manager = GameManagerSlither.InstanceIn(world);
        if (!Glyphs.IsOn(world) || manager is null || !manager.Object.IsAlive)
        {
            return;
        }

        var palette = manager.colpac;
        _renderers.Clear();
        world.CollectActive(_renderers);

        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var o = r.Object;
            if (!r.Enabled || !o.IsLiveAndActive)
            {
                continue;
            }

            if (o.Get<SnakeHead>() is not null || o.Get<SecondSnakeHead>() is not null)
            {
                OnTop(r.WorldBounds, Glyphs.Of(palette, o.Tag), 0.36f, 1f);
            }
            else if (o.Name.Contains("Obstacle", StringComparison.Ordinal))
            {
                OnTop(r.WorldBounds, Glyphs.Of(palette, o.Tag), 0.38f, 1.3f);
            }
            else if (o.Parent?.Get<ColorChange>() is { } gate && IsPane(r, gate))
            {
                OnFront(r.WorldBounds, Glyphs.Of(palette, gate.tagtogive));
            }
        }
    }

    // Flat on the top face, one glyph a 6 units of length along the longer side (at most three).
    private void OnTop(Bounds b, Glyph glyph, float share, float largest)
    {
        if (glyph == Glyph.None)
        {
            return;
        }

        var (ex, ez) = (b.Extents.X, b.Extents.Z);
        var size = MathF.Min(share * 2f * MathF.Min(ex, ez), largest);
        var alongX = ex >= ez;
        var count = Math.Clamp((int)(2f * MathF.Max(ex, ez) / 6f), 1, 3);
        var top = b.Max.Y + Lift;
        for (var k = 0; k < count; k++)
        {
            var t = ((k + 0.5f) / count * 2f) - 1f;
            var centre = alongX
                ? new Vec3(b.Center.X + (t * ex), top, b.Center.Z)
                : new Vec3(b.Center.X, top, b.Center.Z + (t * ez));
            Marks.Add(new GlyphMark(centre, new Vec3(size, 0, 0), new Vec3(0, 0, size), glyph));
        }
    }

    // Upright on the side of the pane that faces the oncoming snake (−z), one a 6 units across (at most five).
    private void OnFront(Bounds b, Glyph glyph)
    {
        if (glyph == Glyph.None)
        {
            return;
        }

        var ex = b.Extents.X;
        var size = MathF.Min(0.3f * 2f * b.Extents.Y, 1.4f);
        var count = Math.Clamp((int)(2f * ex / 6f), 1, 5);
        for (var k = 0; k < count; k++)
        {
            var t = ((k + 0.5f) / count * 2f) - 1f;
            var centre = new Vec3(b.Center.X + (t * ex), b.Center.Y, b.Min.Z - Lift);
            Marks.Add(new GlyphMark(centre, new Vec3(size, 0, 0), new Vec3(0, size, 0), glyph));
        }
    }

    // The gate's pane: not one of the meshes the gate cycles through the palette, and its largest renderer.
    private static bool IsPane(MeshRenderer r, ColorChange gate)
    {
        if (Array.IndexOf(gate.mesh, r) >= 0)
        {
            return false;
        }

        var area = Area(r.WorldBounds);
        var siblings = gate.Object.Children;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].Get<MeshRenderer>() is { Enabled: true } other && other != r && Array.IndexOf(gate.mesh, other) < 0 && Area(other.WorldBounds) > area)
            {
                return false;
            }
        }

        return true;
    }

    private static float Area(Bounds b) => b.Extents.X * b.Extents.Y;
}
