namespace Tintail.Desktop.Window;

/// <summary>
/// The primitive shapes as indexed triangle lists, built to the engine's local shapes (a unit cube and
/// sphere about the origin, a cylinder and a capsule 2 tall, a 10 × 10 plane facing up, a unit quad facing
/// −z). Triangles wind counter-clockwise seen from outside, in the mesh's own coordinates. Shared vertices
/// are shaded once however many triangles use them, which is what a software rasteriser saves most on.
/// </summary>
internal static class MeshShapes
{
    /// <summary>A mesh's vertices (x, y, z; normals likewise; u, v) and its triangles' vertex indices.</summary>
    public sealed record Data(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
    {
        public int VertexCount => Positions.Length / 3;

        public int TriangleCount => Indices.Length / 3;

        public Vec3 Position(int i) => new(Positions[i * 3], Positions[(i * 3) + 1], Positions[(i * 3) + 2]);

        public Vec3 Normal(int i) => new(Normals[i * 3], Normals[(i * 3) + 1], Normals[(i * 3) + 2]);
    }

    public static Data Cube()
    {
        var b = new Builder(24, 12);
        Span<Vec3> axes = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions in the face's plane with u × v = n, so the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitZ * n.Y : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            u = Vec3.Cross(v, n);
            var centre = n * 0.5f;
            var first = b.Vertices;
            b.Vertex(centre + ((-u - v) * 0.5f), n, new Vec2(0, 1));
            b.Vertex(centre + ((u - v) * 0.5f), n, new Vec2(1, 1));
            b.Vertex(centre + ((u + v) * 0.5f), n, new Vec2(1, 0));
            b.Vertex(centre + ((-u + v) * 0.5f), n, new Vec2(0, 0));
            b.Quad(first, first + 1, first + 2, first + 3);
        }

        return b.Done();
    }

    /// <summary>A 10 × 10 square in the x-z plane facing +y.</summary>
    public static Data Plane()
    {
        var b = new Builder(4, 2);
        b.Vertex(new Vec3(-5, 0, -5), Vec3.UnitY, new Vec2(0, 0));
        b.Vertex(new Vec3(-5, 0, 5), Vec3.UnitY, new Vec2(0, 1));
        b.Vertex(new Vec3(5, 0, 5), Vec3.UnitY, new Vec2(1, 1));
        b.Vertex(new Vec3(5, 0, -5), Vec3.UnitY, new Vec2(1, 0));
        b.Quad(0, 1, 2, 3);
        return b.Done();
    }

    /// <summary>A unit square in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Data Quad()
    {
        var b = new Builder(4, 2);
        b.Vertex(new Vec3(-0.5f, -0.5f, 0), -Vec3.UnitZ, new Vec2(0, 1));
        b.Vertex(new Vec3(-0.5f, 0.5f, 0), -Vec3.UnitZ, new Vec2(0, 0));
        b.Vertex(new Vec3(0.5f, 0.5f, 0), -Vec3.UnitZ, new Vec2(1, 0));
        b.Vertex(new Vec3(0.5f, -0.5f, 0), -Vec3.UnitZ, new Vec2(1, 1));
        b.Quad(0, 1, 2, 3);
        return b.Done();
    }

    /// <summary>A sphere of diameter 1: <paramref name="slices"/> around y, <paramref name="rings"/> from pole to pole.</summary>
    public static Data Sphere(int slices, int rings)
    {
        var b = new Builder((rings + 1) * (slices + 1), 2 * slices * (rings - 1));
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var n = Around(theta, s, slices);
                b.Vertex(n * 0.5f, n, new Vec2(s / (float)slices, r / (float)rings));
            }
        }

        Band(b, 0, slices, rings);
        return b.Done();
    }

    /// <summary>A cylinder along y, radius 0.5 and 2 tall, with flat caps.</summary>
    public static Data Cylinder(int slices)
    {
        var columns = slices + 1;
        var b = new Builder((columns * 4) + 2, slices * 4);

        // The side: a top and a bottom row with outward normals.
        for (var row = 0; row < 2; row++)
        {
            for (var s = 0; s <= slices; s++)
            {
                var n = Around(MathF.PI / 2, s, slices);
                b.Vertex((n * 0.5f) + new Vec3(0, row == 0 ? 1 : -1, 0), n, new Vec2(s / (float)slices, row));
            }
        }

        Band(b, 0, slices, 1);

        // The caps: a centre and a rim of their own, so their normals point straight up and down.
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vec3(0, y, 0);
            var centre = b.Vertices;
            b.Vertex(n, n, new Vec2(0.5f, 0.5f));
            var rim = b.Vertices;
            for (var s = 0; s <= slices; s++)
            {
                var d = Around(MathF.PI / 2, s, slices);
                b.Vertex((d * 0.5f) + n, n, new Vec2(0.5f + (d.X * 0.5f), 0.5f + (d.Z * 0.5f)));
            }

            for (var s = 0; s < slices; s++)
            {
                if (y > 0)
                {
                    b.Triangle(centre, rim + s + 1, rim + s);
                }
                else
                {
                    b.Triangle(centre, rim + s, rim + s + 1);
                }
            }
        }

        return b.Done();
    }

    /// <summary>
    /// A capsule along y, 2 tall: a cylinder of radius 0.5 and height 1 capped by two half spheres;
    /// <paramref name="rings"/> (even) from pole to pole across both halves.
    /// </summary>
    public static Data Capsule(int slices, int rings)
    {
        // The equator ring is doubled so the halves can be pulled apart by the middle's height.
        var ringCount = rings + 2;
        var b = new Builder(ringCount * (slices + 1), 2 * slices * rings);
        for (var r = 0; r < ringCount; r++)
        {
            var upper = r <= rings / 2;
            var theta = MathF.PI * (upper ? r : r - 1) / rings;
            var offset = new Vec3(0, upper ? 0.5f : -0.5f, 0);
            for (var s = 0; s <= slices; s++)
            {
                var n = Around(theta, s, slices);
                b.Vertex((n * 0.5f) + offset, n, new Vec2(s / (float)slices, r / (float)(ringCount - 1)));
            }
        }

        Band(b, 0, slices, ringCount - 1);
        return b.Done();
    }

    // The unit direction at polar angle theta from +y and slice s of n around it.
    private static Vec3 Around(float theta, int s, int n)
    {
        var phi = MathX.TwoPi * s / n;
        return new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    // Quads between consecutive rows of slices + 1 vertices from vertex 'first' on; triangles that would
    // have no area (at a pole, where a row shrinks to a point) are left out.
    private static void Band(Builder b, int first, int slices, int rows)
    {
        var columns = slices + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = first + (r * columns) + s;
                var c = a + columns;
                b.TriangleIfArea(a, a + 1, c);
                b.TriangleIfArea(a + 1, c + 1, c);
            }
        }
    }

    private sealed class Builder(int vertices, int triangles)
    {
        private readonly List<float> _positions = new(vertices * 3);
        private readonly List<float> _normals = new(vertices * 3);
        private readonly List<float> _uvs = new(vertices * 2);
        private readonly List<ushort> _indices = new(triangles * 3);

        public int Vertices => _positions.Count / 3;

        public void Vertex(Vec3 p, Vec3 n, Vec2 uv)
        {
            _positions.AddRange([p.X, p.Y, p.Z]);
            _normals.AddRange([n.X, n.Y, n.Z]);
            _uvs.AddRange([uv.X, uv.Y]);
        }

        public void Triangle(int a, int b, int c) => _indices.AddRange([checked((ushort)a), checked((ushort)b), checked((ushort)c)]);

        public void TriangleIfArea(int a, int b, int c)
        {
            var pa = At(a);
            if (Vec3.Cross(At(b) - pa, At(c) - pa).LengthSquared() > 1e-12f)
            {
                Triangle(a, b, c);
            }
        }

        // a, b, c, d counter-clockwise seen from outside.
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Data Done() => new([.. _positions], [.. _normals], [.. _uvs], [.. _indices]);

        private Vec3 At(int i) => new(_positions[i * 3], _positions[(i * 3) + 1], _positions[(i * 3) + 2]);
    }
}
