namespace Tintail.Engine;

/// <summary>The primitive shapes the renderer draws.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Plane,
    Capsule,
    Quad,
}

/// <summary>A mesh: one of the primitive shapes, unit-sized around its origin.</summary>
public sealed class Mesh : IAsset
{
    public static readonly Mesh Cube = new("Cube", PrimitiveShape.Cube, new Bounds(Vec3.Zero, Vec3.One));
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere, new Bounds(Vec3.Zero, Vec3.One));
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder, new Bounds(Vec3.Zero, new Vec3(1, 2, 1)));
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane, new Bounds(Vec3.Zero, new Vec3(10, 0, 10)));
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule, new Bounds(Vec3.Zero, new Vec3(1, 2, 1)));
    public static readonly Mesh Quad = new("Quad", PrimitiveShape.Quad, new Bounds(Vec3.Zero, new Vec3(1, 1, 0)));

    private Mesh(string name, PrimitiveShape shape, Bounds bounds)
    {
        Name = name;
        Shape = shape;
        LocalBounds = bounds;
    }

    public string Name { get; }

    public PrimitiveShape Shape { get; }

    /// <summary>The mesh's box in its own space (a cylinder and a capsule are 2 tall, a plane 10 × 10).</summary>
    public Bounds LocalBounds { get; }

    public static IReadOnlyList<Mesh> All { get; } = [Cube, Sphere, Cylinder, Plane, Capsule, Quad];

    public static Mesh? Named(string name)
    {
        foreach (var m in All)
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A surface: a colour and how it is lit. Shared materials are assets; a renderer's own material is a copy
/// made from its shared one on first access.
/// </summary>
public sealed class Material : IAsset
{
    public Material(string name, Rgba color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Rgba Color { get; set; }

    /// <summary>Drawn without lighting (effects, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha after the opaque objects.</summary>
    public bool Transparent => Color.A < 0.999f;

    public Material Copy(string name) => new(name, Color) { Unlit = Unlit };

    public override string ToString() => $"{Name} {Color.ToHex()}";
}

/// <summary>An image for the user interface: RGBA8 pixels, row by row from the top.</summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes, got {pixels.Length}");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>A plain white pixel: an image with this sprite is a coloured rectangle.</summary>
    public static Sprite White { get; } = new("White", 1, 1, [255, 255, 255, 255]);

    public override string ToString() => Name;
}

/// <summary>A sound: mono float samples in -1..1.</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
