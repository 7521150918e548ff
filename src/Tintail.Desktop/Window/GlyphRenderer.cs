using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws the colour-blind mode's glyphs (<see cref="GlyphMarks"/>) inside the 3D pass: each a white
/// shape on a dark rim a little larger, so it reads on every colour and in greyscale. The shapes are
/// triangle lists in a unit square, made once; all marks go into the one immediate-mode batch, with
/// back-face culling off (a glyph is seen from its front only), and what lies out of view is skipped.
/// </summary>
internal sealed class GlyphRenderer
{
    private const float RimScale = 1.3f;
    private const float InkLift = 0.012f;

    private static readonly Vec2[][] Shapes = MakeShapes();

    private readonly GlyphMarks _marks = new();

    /// <summary>How many glyphs the last frame drew.</summary>
    public int Drawn { get; private set; }

    public void Draw(World world, in ViewFrustum view)
    {
        Drawn = 0;
        _marks.Collect(world);
        var marks = _marks.Marks;
        if (marks.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(4); // triangles
        for (var i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            var radius = MathF.Max(m.Right.Length(), m.Up.Length()) * RimScale;
            if (!view.Sees(m.Centre, radius))
            {
                continue;
            }

            // The rim's side faces the viewer; the ink sits just in front of it.
            var normal = Vec3.Normalize(Vec3.Cross(m.Up, m.Right));
            if (Vec3.Dot(normal, view.Eye - m.Centre) < 0f)
            {
                normal = -normal;
            }

            var shape = Shapes[(int)m.Glyph];
            Emit(shape, m.Centre, m.Right * RimScale, m.Up * RimScale, 20, 24, 40);
            Emit(shape, m.Centre + (normal * InkLift), m.Right, m.Up, 255, 255, 255);
            Drawn++;
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Emit(Vec2[] triangles, Vec3 centre, Vec3 right, Vec3 up, byte r, byte g, byte b)
    {
        Rlgl.Color4ub(r, g, b, 255);
        for (var i = 0; i < triangles.Length; i++)
        {
            var p = centre + (right * triangles[i].X) + (up * triangles[i].Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    // Triangle lists, three points each, in -1..1 (x right, y up), indexed by Glyph.
    private static Vec2[][] MakeShapes()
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
