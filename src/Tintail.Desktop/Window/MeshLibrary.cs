using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Tintail.Desktop.Window;

/// <summary>
/// The primitive meshes, built once on the GPU. Each comes with a fit matrix that maps it onto the
/// engine's shape of the same name (centre and size of <see cref="Tintail.Engine.Mesh.LocalBounds"/>),
/// whatever origin the generator used.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly RlMesh[] _meshes = new RlMesh[6];
    private readonly Matrix4x4[] _fit = new Matrix4x4[6];

    public MeshLibrary()
    {
        Add(PrimitiveShape.Cube, Raylib.GenMeshCube(1f, 1f, 1f));
        Add(PrimitiveShape.Sphere, Raylib.GenMeshSphere(0.5f, 18, 28));
        Add(PrimitiveShape.Cylinder, Raylib.GenMeshCylinder(0.5f, 2f, 28));
        Add(PrimitiveShape.Plane, Raylib.GenMeshPlane(10f, 10f, 1, 1));
        Add(PrimitiveShape.Capsule, Capsule(0.5f, 1f, 14, 28));
        Add(PrimitiveShape.Quad, Quad());
    }

    public ref readonly RlMesh this[PrimitiveShape shape] => ref _meshes[(int)shape];

    /// <summary>Maps the generated mesh onto the engine's local shape.</summary>
    public Matrix4x4 Fit(PrimitiveShape shape) => _fit[(int)shape];

    private void Add(PrimitiveShape shape, RlMesh mesh)
    {
        var target = Tintail.Engine.Mesh.All[(int)shape].LocalBounds;
        var box = Raylib.GetMeshBoundingBox(mesh);
        var size = box.Max - box.Min;
        var centre = (box.Max + box.Min) * 0.5f;
        var scale = new Vec3(Ratio(target.Size.X, size.X), Ratio(target.Size.Y, size.Y), Ratio(target.Size.Z, size.Z));
        _meshes[(int)shape] = mesh;
        _fit[(int)shape] = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(target.Center);

        static float Ratio(float want, float have) => have < 1e-6f || want < 1e-6f ? 1f : want / have;
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    private static RlMesh Quad()
    {
        var mesh = Allocate(4, 2);
        Vec3[] corners = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        for (var i = 0; i < 4; i++)
        {
            SetVertex(ref mesh, i, corners[i], -Vec3.UnitZ, new Vec2(corners[i].X + 0.5f, 0.5f - corners[i].Y));
        }

        // Counter-clockwise seen from -z, as the generated meshes are seen from outside.
        ushort[] tris = [0, 2, 1, 0, 3, 2];
        for (var i = 0; i < tris.Length; i++)
        {
            mesh.Indices[i] = tris[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A capsule along y: a cylinder of <paramref name="middle"/> height capped by two half spheres.</summary>
    private static RlMesh Capsule(float radius, float middle, int rings, int segments)
    {
        // Rings run from the top pole to the bottom one; the equator ring is doubled so the halves can be pulled apart.
        var ringCount = rings + 2;
        var columns = segments + 1;
        var mesh = Allocate(ringCount * columns, (ringCount - 1) * segments * 2);
        var v = 0;
        for (var r = 0; r < ringCount; r++)
        {
            var upper = r <= rings / 2;
            var k = upper ? r : r - 1;
            var theta = MathF.PI * k / rings;
            var offset = upper ? middle * 0.5f : -middle * 0.5f;
            for (var s = 0; s < columns; s++)
            {
                var phi = MathX.TwoPi * s / segments;
                var n = new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                SetVertex(ref mesh, v++, (n * radius) + new Vec3(0, offset, 0), n, new Vec2(s / (float)segments, r / (float)(ringCount - 1)));
            }
        }

        var i = 0;
        for (var r = 0; r < ringCount - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (ushort)((r * columns) + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + columns);
                var d = (ushort)(c + 1);
                mesh.Indices[i++] = a;
                mesh.Indices[i++] = b;
                mesh.Indices[i++] = c;
                mesh.Indices[i++] = b;
                mesh.Indices[i++] = d;
                mesh.Indices[i++] = c;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static RlMesh Allocate(int vertices, int triangles)
    {
        // Raylib frees these buffers itself when the mesh is unloaded, so they come from its allocator.
        return new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
        };
    }

    private static void SetVertex(ref RlMesh mesh, int i, Vec3 p, Vec3 n, Vec2 uv)
    {
        mesh.Vertices[(i * 3) + 0] = p.X;
        mesh.Vertices[(i * 3) + 1] = p.Y;
        mesh.Vertices[(i * 3) + 2] = p.Z;
        mesh.Normals[(i * 3) + 0] = n.X;
        mesh.Normals[(i * 3) + 1] = n.Y;
        mesh.Normals[(i * 3) + 2] = n.Z;
        mesh.TexCoords[(i * 2) + 0] = uv.X;
        mesh.TexCoords[(i * 2) + 1] = uv.Y;
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            Raylib.UnloadMesh(m);
        }
    }
}
