using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Tintail.Desktop.Window;

/// <summary>
/// The primitive meshes on the GPU, built to the engine's local shapes (<see cref="MeshShapes"/>), each
/// curved one at several levels of detail. A curved mesh is drawn with the fewest slices around that keep
/// its outline within half a pixel of a true circle at the size it has on screen (<see cref="Detail"/>):
/// a sphere 160 pixels across keeps the full 28, one 20 pixels across needs 10.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>How far, in pixels, a drawn outline may fall inside the true circle.</summary>
    public const float OutlineError = 0.5f;

    /// <summary>Slices around a curved mesh, finest first; each level's rings follow from its slices.</summary>
    public static ReadOnlySpan<int> Slices => [28, 20, 14, 10, 8];

    private static readonly int ShapeCount = Enum.GetValues<PrimitiveShape>().Length;

    private readonly RlMesh[][] _meshes = new RlMesh[ShapeCount][];

    public MeshLibrary()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var meshes = new RlMesh[IsCurved(shape) ? Slices.Length : 1];
            for (var level = 0; level < meshes.Length; level++)
            {
                meshes[level] = Upload(Build(shape, level));
            }

            _meshes[(int)shape] = meshes;
        }
    }

    /// <summary>The triangles of <paramref name="shape"/> at level of detail <paramref name="level"/> (0 for flat shapes).</summary>
    public static MeshShapes.Data Build(PrimitiveShape shape, int level)
    {
        var slices = Slices[level];
        return shape switch
        {
            PrimitiveShape.Cube => MeshShapes.Cube(),
            PrimitiveShape.Plane => MeshShapes.Plane(),
            PrimitiveShape.Quad => MeshShapes.Quad(),

            // Rings as the finest sphere has them (18 for 28 slices): a little finer from pole to pole than around.
            PrimitiveShape.Sphere => MeshShapes.Sphere(slices, (int)MathF.Ceiling(slices * 18f / 28f)),
            PrimitiveShape.Cylinder => MeshShapes.Cylinder(slices),
            PrimitiveShape.Capsule => MeshShapes.Capsule(slices, 2 * (int)MathF.Ceiling(slices / 4f)),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
        };
    }

    /// <summary>The mesh of <paramref name="shape"/> at level of detail <paramref name="level"/> (0 the finest).</summary>
    public ref readonly RlMesh this[PrimitiveShape shape, int level] => ref _meshes[(int)shape][level];

    /// <summary>How many levels of detail the shape has (1 for flat shapes).</summary>
    public int Levels(PrimitiveShape shape) => _meshes[(int)shape].Length;

    /// <summary>Whether the shape is round around its y axis (and so has levels of detail).</summary>
    public static bool IsCurved(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule;

    /// <summary>
    /// The level of detail for a curved outline of <paramref name="radiusPixels"/> on screen: the coarsest
    /// whose polygon stays within <see cref="OutlineError"/> of the circle, the finest above its reach.
    /// </summary>
    public static int Detail(float radiusPixels)
    {
        for (var level = Slices.Length - 1; level > 0; level--)
        {
            if (radiusPixels <= Reach(Slices[level]))
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>The largest on-screen radius at which <paramref name="slices"/> keep the outline within the error.</summary>
    public static float Reach(int slices) => OutlineError / (1f - MathF.Cos(MathF.PI / slices));

    private static RlMesh Upload(MeshShapes.Data data)
    {
        // Raylib frees these buffers itself when the mesh is unloaded, so they come from its allocator.
        var mesh = new RlMesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(data.TexCoords.Length * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort))),
        };
        data.Positions.CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, data.TexCoords.Length));
        data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var levels in _meshes)
        {
            foreach (var m in levels)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }
}
