namespace Tintail.Engine;

/// <summary>The primitive shapes the renderer draws.</summary>
public enum PrimitiveShape
{
    /// <summary>A cube of edge 1.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>An upright cylinder of diameter 1 and height 2.</summary>
    Cylinder,
    /// <summary>A flat square of 10 × 10 in the XZ plane, facing up.</summary>
    Plane,
    /// <summary>An upright capsule of diameter 1 and height 2, caps included.</summary>
    Capsule,
    /// <summary>A flat square of 1 × 1 in the XY plane.</summary>
    Quad,
}

/// <summary>A mesh: one of the primitive shapes, unit-sized around its origin.</summary>
public sealed class Mesh : IAsset
{
    /// <summary>The unit cube, centred on the origin ("mesh:Cube").</summary>
    public static readonly Mesh Cube = new("Cube", PrimitiveShape.Cube, new Bounds(Vec3.Zero, Vec3.One));
    /// <summary>The sphere of diameter 1 ("mesh:Sphere").</summary>
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere, new Bounds(Vec3.Zero, Vec3.One));
    /// <summary>The cylinder of diameter 1, 2 tall ("mesh:Cylinder").</summary>
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder, new Bounds(Vec3.Zero, new Vec3(1, 2, 1)));
    /// <summary>The 10 × 10 ground plane ("mesh:Plane").</summary>
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane, new Bounds(Vec3.Zero, new Vec3(10, 0, 10)));
    /// <summary>The capsule of diameter 1, 2 tall ("mesh:Capsule").</summary>
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule, new Bounds(Vec3.Zero, new Vec3(1, 2, 1)));
    /// <summary>The 1 × 1 square facing along Z ("mesh:Quad").</summary>
    public static readonly Mesh Quad = new("Quad", PrimitiveShape.Quad, new Bounds(Vec3.Zero, new Vec3(1, 1, 0)));

    private Mesh(string name, PrimitiveShape shape, Bounds bounds)
    {
        Name = name;
        Shape = shape;
        LocalBounds = bounds;
    }

    /// <summary>The name content refers to it by after "mesh:" (matched with case).</summary>
    public string Name { get; }

    /// <summary>The primitive the host draws for this mesh.</summary>
    public PrimitiveShape Shape { get; }

    /// <summary>The mesh's box in its own space (a cylinder and a capsule are 2 tall, a plane 10 × 10).</summary>
    public Bounds LocalBounds { get; }

    /// <summary>Every mesh there is, in declaration order; there are no others.</summary>
    public static IReadOnlyList<Mesh> All { get; } = [Cube, Sphere, Cylinder, Plane, Capsule, Quad];

    /// <summary>The mesh called <paramref name="name"/> (exact, case-sensitive), or null.</summary>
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

    /// <summary>The mesh's <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// A surface: a colour and how it is lit. Shared materials are assets; a renderer's own material is a copy
/// made from its shared one on first access.
/// </summary>
public sealed class Material : IAsset
{
    /// <summary>A lit material named <paramref name="name"/> of colour <paramref name="color"/>.</summary>
    public Material(string name, Rgba color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>The name content refers to it by after "mat:"; a renderer's own copy is named "Name (Instance)".</summary>
    public string Name { get; set; }

    /// <summary>The surface colour, channels in 0..1; an alpha below 1 makes it <see cref="Transparent"/>.</summary>
    public Rgba Color { get; set; }

    /// <summary>Drawn without lighting (effects, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha after the opaque objects.</summary>
    public bool Transparent => Color.A < 0.999f;

    /// <summary>A new material named <paramref name="name"/> with this one's colour and lighting; changing either one leaves the other alone.</summary>
    public Material Copy(string name) => new(name, Color) { Unlit = Unlit };

    /// <summary>"Name #RRGGBBAA", for logs.</summary>
    public override string ToString() => $"{Name} {Color.ToHex()}";
}

/// <summary>An image for the user interface: RGBA8 pixels, row by row from the top.</summary>
public sealed class Sprite : IAsset
{
    /// <summary>An image of <paramref name="width"/> × <paramref name="height"/> pixels; the array is kept, not copied.</summary>
    /// <exception cref="ArgumentException"><paramref name="pixels"/> does not hold exactly 4 bytes a pixel.</exception>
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

    /// <summary>The name content refers to it by after "sprite:".</summary>
    public string Name { get; }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8 bytes, row by row from the top; the host uploads them once, so do not change them after first use.</summary>
    public byte[] Pixels { get; }

    /// <summary>A plain white pixel: an image with this sprite is a coloured rectangle.</summary>
    public static Sprite White { get; } = new("White", 1, 1, [255, 255, 255, 255]);

    /// <summary>The sprite's <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}

/// <summary>A sound: mono float samples in -1..1.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>A clip of <paramref name="samples"/> (kept, not copied) played at <paramref name="sampleRate"/> samples a second.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>The name content refers to it by after "clip:".</summary>
    public string Name { get; }

    /// <summary>Samples a second (Hz).</summary>
    public int SampleRate { get; }

    /// <summary>The mono samples, each in -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>The clip's duration in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The clip's <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}
