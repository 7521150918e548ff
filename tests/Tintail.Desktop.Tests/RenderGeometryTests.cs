using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

/// <summary>The meshes the window draws, the detail it picks for them and what it leaves out of view.</summary>
public sealed class RenderGeometryTests
{
    public static TheoryData<PrimitiveShape, int> Shapes()
    {
        var data = new TheoryData<PrimitiveShape, int>();
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            data.Add(shape, 0);
            if (MeshLibrary.IsCurved(shape))
            {
                data.Add(shape, MeshLibrary.Slices.Length - 1);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_mesh_fills_the_engines_shape_and_faces_outwards(PrimitiveShape shape, int level)
    {
        var mesh = MeshLibrary.Build(shape, level);
        var bounds = Mesh.All[(int)shape].LocalBounds;

        // It spans the engine's box exactly: a renderer's world bounds are what is drawn.
        var (min, max) = (new Vec3(float.MaxValue), new Vec3(float.MinValue));
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            (min, max) = (Vec3.Min(min, mesh.Position(i)), Vec3.Max(max, mesh.Position(i)));
            Assert.Equal(1f, mesh.Normal(i).Length(), 3);
        }

        Assert.True(Vec3.Distance(min, bounds.Min) < 1e-4f && Vec3.Distance(max, bounds.Max) < 1e-4f, $"{min} .. {max}, not {bounds.Min} .. {bounds.Max}");

        // Each triangle winds counter-clockwise seen from the side its normals face, and has an area:
        // a reversed one would be culled as a back face and leave a hole.
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]);
            var face = Vec3.Cross(mesh.Position(b) - mesh.Position(a), mesh.Position(c) - mesh.Position(a));
            Assert.True(face.Length() > 1e-7f, $"triangle {t} has no area");
            var n = mesh.Normal(a) + mesh.Normal(b) + mesh.Normal(c);
            Assert.True(Vec3.Dot(face, n) > 0f, $"triangle {t} of {shape} {level} faces inwards");
        }
    }

    [Fact]
    public void Curved_meshes_share_their_vertices_and_coarser_levels_have_fewer_triangles()
    {
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule })
        {
            var fine = MeshLibrary.Build(shape, 0);
            Assert.True(fine.VertexCount * 2 < fine.Indices.Length, $"an indexed {shape} reuses each vertex in several triangles");
            var triangles = Enumerable.Range(0, MeshLibrary.Slices.Length).Select(l => MeshLibrary.Build(shape, l).TriangleCount).ToArray();
            Assert.Equal(triangles.OrderDescending().Distinct(), triangles);
        }
    }

    [Theory]
    [InlineData(200f, 0)] // large on screen: the full 28 slices
    [InlineData(80f, 0)]
    [InlineData(40f, 1)]
    [InlineData(19f, 2)]
    [InlineData(10f, 3)]
    [InlineData(3f, 4)]
    [InlineData(0f, 4)]
    public void The_detail_keeps_a_curved_outline_within_half_a_pixel(float radiusPixels, int level)
    {
        Assert.Equal(level, MeshLibrary.Detail(radiusPixels));

        // The chosen level's polygon is never more than the error inside a circle of that radius.
        var slices = MeshLibrary.Slices[level];
        if (radiusPixels <= MeshLibrary.Reach(MeshLibrary.Slices[0]))
        {
            Assert.True(radiusPixels * (1 - MathF.Cos(MathF.PI / slices)) <= MeshLibrary.OutlineError + 1e-4f);
        }
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)] // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)] // behind the camera
    [InlineData(0, 0, -0.6f, 1f, true)] // behind, but its sphere reaches past the near plane
    [InlineData(0, 7, 10, 0.5f, false)] // above the top edge (the top edge is at y = 5.77 at z = 10)
    [InlineData(0, 6, 10, 0.5f, true)] // reaching over the top edge
    [InlineData(4, 0, 10, 0.5f, false)] // right of the right edge (portrait: x = 3.25 at z = 10)
    [InlineData(-3.5f, 0, 10, 0.5f, true)] // reaching over the left edge
    [InlineData(0, 0, 900, 1f, true)] // far away: the far plane is not tested
    public void The_view_leaves_out_only_spheres_wholly_outside_it(float x, float y, float z, float radius, bool seen)
    {
        // A 60° portrait camera (720 × 1280) at the origin looking along +z.
        var view = new ViewFrustum(Vec3.Zero, Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX, 60f, 720f, 1280f, 0.3f);
        Assert.Equal(seen, view.Sees(new Vec3(x, y, z), radius));
    }

    [Fact]
    public void The_size_on_screen_shrinks_with_distance()
    {
        var view = new ViewFrustum(Vec3.Zero, Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX, 60f, 720f, 1280f, 0.3f);

        // 1280 pixels cover 2 × tan 30° = 1.155 units at a distance of 1.
        Assert.Equal(1280f / 1.1547f, view.Pixels(1f, new Vec3(0, 0, 1.5f), 0.5f), 0.5f);
        Assert.Equal(view.Pixels(1f, new Vec3(0, 0, 10.5f), 0.5f) / 2f, view.Pixels(1f, new Vec3(0, 0, 20.5f), 0.5f), 0.01f);
    }
}
