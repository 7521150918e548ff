/// <summary>
/// The colour-blind mode's shapes as triangle lists (three points a triangle) in -1..1, x right and y up,
/// made once: the 3D pass draws them on the track, the UI's glyph sprites are drawn from them, so a
/// glyph looks the same in the hint as on a block.
/// </summary>
public static class GlyphShapes
{
    private static readonly Vec2[][] Shapes = Make();

    /// <summary>The triangles of <paramref name="glyph"/>; none for <see cref="Glyph.None"/> or a value out of range.</summary>
    public static ReadOnlySpan<Vec2> Triangles(Glyph glyph) =>
        (uint)glyph < (uint)Shapes.Length ? Shapes[(int)glyph] : [];

    private static Vec2[][] Make()
    {
        var shapes = new Vec2[(int)Glyph.Hexagon + 1][];
        shapes[(int)Glyph.None] = [];
        shapes[(int)Glyph.Circle] = Fan(Polygon(32, 1f, 0f));
        shapes[(int)Glyph.Triangle] = [new(0f, 1f), new(-0.95f, -0.72f), new(0.95f, -0.72f)];
        shapes[(int)Glyph.Square] = Fan([new(-0.8f, -0.8f), new(0.8f, -0.8f), new(0.8f, 0.8f), new(-0.8f, 0.8f)]);
        shapes[(int)Glyph.Diamond] = Fan([new(0f, -1f), new(1f, 0f), new(0f, 1f), new(-1f, 0f)]);
        var star = new Vec2[10];
        for (var k = 0; k < 10; k++)
        {
            var a = (MathF.PI / 2f) + (k * MathF.PI / 5f);
            var radius = k % 2 == 0 ? 1f : 0.42f;
            star[k] = new Vec2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        shapes[(int)Glyph.Star] = Fan(star);
        shapes[(int)Glyph.Cross] = [.. Rect(-0.95f, -0.3f, 0.95f, 0.3f), .. Rect(-0.3f, -0.95f, 0.3f, 0.95f)];
        var outer = Polygon(32, 1f, 0f);
        var inner = Polygon(32, 0.55f, 0f);
        var ring = new List<Vec2>();
        for (var k = 0; k < 32; k++)
        {
            var n = (k + 1) % 32;
            ring.AddRange([outer[k], outer[n], inner[n], outer[k], inner[n], inner[k]]);
        }

        shapes[(int)Glyph.Ring] = [.. ring];
        shapes[(int)Glyph.Hexagon] = Fan(Polygon(6, 1f, MathF.PI / 6f));
        return shapes;
    }

    private static Vec2[] Polygon(int sides, float radius, float turn)
    {
        var points = new Vec2[sides];
        for (var k = 0; k < sides; k++)
        {
            var a = turn + (k * 2f * MathF.PI / sides);
            points[k] = new Vec2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return points;
    }

    // A fan of triangles from the centre over the outline's edges.
    private static Vec2[] Fan(Vec2[] outline)
    {
        var triangles = new Vec2[outline.Length * 3];
        for (var k = 0; k < outline.Length; k++)
        {
            triangles[(3 * k) + 0] = Vec2.Zero;
            triangles[(3 * k) + 1] = outline[k];
            triangles[(3 * k) + 2] = outline[(k + 1) % outline.Length];
        }

        return triangles;
    }

    private static Vec2[] Rect(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y0), new(x1, y1), new(x0, y1)];
}
