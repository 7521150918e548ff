namespace Tintail.Game;

/// <summary>
/// The hint's colour pictures, drawn in code: "sprite:Swatch" (a rounded tile with a darker edge, tinted
/// by its image's colour) and a sprite for each colour-blind glyph ("sprite:GlyphCircle" and so on), the
/// white shape on its dark rim as the 3D pass draws it on the blocks (<see cref="GlyphShapes"/>).
/// </summary>
public static class GlyphSprites
{
    private const int Size = 64;

    // The glyph's rim, as the 3D pass draws it: 1.3 times the shape, in a dark ink.
    private const float RimScale = 1.3f;
    private const float Reach = 1.36f;
    private static readonly Rgba Rim = new(20 / 255f, 24 / 255f, 40 / 255f);

    private static readonly Lazy<Sprite[]> Glyphs = new(() =>
    {
        var sprites = new Sprite[(int)Glyph.Hexagon + 1];
        for (var g = Glyph.Circle; g <= Glyph.Hexagon; g++)
        {
            sprites[(int)g] = DrawGlyph(g);
        }

        return sprites;
    });

    private static readonly Lazy<Sprite> SwatchSprite = new(DrawSwatch);

    /// <summary>The rounded tile that shows a colour.</summary>
    public static Sprite Swatch => SwatchSprite.Value;

    /// <summary>The sprite of <paramref name="glyph"/>; null for <see cref="Glyph.None"/> or a value out of range.</summary>
    public static Sprite? Of(Glyph glyph) =>
        glyph > Glyph.None && (int)glyph < Glyphs.Value.Length ? Glyphs.Value[(int)glyph] : null;

    /// <summary>The swatch and every glyph's sprite.</summary>
    public static IEnumerable<Sprite> All()
    {
        yield return Swatch;
        for (var g = Glyph.Circle; g <= Glyph.Hexagon; g++)
        {
            yield return Of(g)!;
        }
    }

    private static Sprite DrawGlyph(Glyph glyph)
    {
        var shape = GlyphShapes.Triangles(glyph).ToArray();
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Four samples a pixel, in the shape's own -1..1 (y up).
                var (rim, ink) = (0, 0);
                for (var s = 0; s < 4; s++)
                {
                    var u = (((x + 0.25f + (0.5f * (s & 1))) / Size * 2f) - 1f) * Reach;
                    var v = (1f - ((y + 0.25f + (0.5f * (s >> 1))) / Size * 2f)) * Reach;
                    ink += Inside(shape, u, v) ? 1 : 0;
                    rim += Inside(shape, u / RimScale, v / RimScale) ? 1 : 0;
                }

                var i = ((y * Size) + x) * 4;
                var white = ink / 4f;
                var cover = MathF.Max(rim, ink) / 4f;
                pixels[i] = Mix(Rim.R, white);
                pixels[i + 1] = Mix(Rim.G, white);
                pixels[i + 2] = Mix(Rim.B, white);
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }

        return new Sprite("Glyph" + glyph, Size, Size, pixels);
    }

    // The rim's colour lightened towards white by the ink's share of the pixel.
    private static byte Mix(float rim, float white) => (byte)MathF.Round(((rim * (1f - white)) + white) * 255f);

    private static bool Inside(Vec2[] triangles, float u, float v)
    {
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var d1 = Side(u, v, a, b);
            var d2 = Side(u, v, b, c);
            var d3 = Side(u, v, c, a);
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
            {
                return true;
            }
        }

        return false;
    }

    private static float Side(float u, float v, Vec2 a, Vec2 b) => ((u - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (v - b.Y));

    private static Sprite DrawSwatch()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance inside a rounded square of corner 12 px: full colour within, a darker 5 px edge.
                var px = MathF.Abs(x + 0.5f - (Size / 2f)) - ((Size / 2f) - 12f);
                var py = MathF.Abs(y + 0.5f - (Size / 2f)) - ((Size / 2f) - 12f);
                var outside = MathF.Sqrt((MathF.Max(px, 0f) * MathF.Max(px, 0f)) + (MathF.Max(py, 0f) * MathF.Max(py, 0f)));
                var distance = outside + MathF.Min(MathF.Max(px, py), 0f) - 12f;
                var cover = Math.Clamp(0.5f - distance, 0f, 1f);
                var shade = distance > -5f ? 0.62f : 1f;
                var i = ((y * Size) + x) * 4;
                var grey = (byte)MathF.Round(shade * 255f);
                pixels[i] = grey;
                pixels[i + 1] = grey;
                pixels[i + 2] = grey;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }

        return new Sprite("Swatch", Size, Size, pixels);
    }
}
