using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws the colour-blind mode's glyphs (<see cref="GlyphMarks"/>) inside the 3D pass: each a white
/// shape on a dark rim a little larger, so it reads on every colour and in greyscale. The shapes are
/// <see cref="GlyphShapes"/>'s triangle lists; all marks go into the one immediate-mode batch, with
/// back-face culling off (a glyph is seen from its front only), and what lies out of view is skipped.
/// </summary>
internal sealed class GlyphRenderer
{
    private const float RimScale = 1.3f;
    private const float InkLift = 0.012f;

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

            var shape = GlyphShapes.Triangles(m.Glyph);
            Emit(shape, m.Centre, m.Right * RimScale, m.Up * RimScale, 20, 24, 40);
            Emit(shape, m.Centre + (normal * InkLift), m.Right, m.Up, 255, 255, 255);
            Drawn++;
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Emit(ReadOnlySpan<Vec2> triangles, Vec3 centre, Vec3 right, Vec3 up, byte r, byte g, byte b)
    {
        Rlgl.Color4ub(r, g, b, 255);
        for (var i = 0; i < triangles.Length; i++)
        {
            var p = centre + (right * triangles[i].X) + (up * triangles[i].Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
