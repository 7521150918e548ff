namespace Tintail.Engine;

/// <summary>An axis-aligned box: centre and full size.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Size)
{
    /// <summary>Half the size: from the centre to a face along each axis.</summary>
    public Vec3 Extents => Size * 0.5f;

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vec3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public Vec3 Max => Center + Extents;

    /// <summary>The box between two corners; <paramref name="min"/> must not exceed <paramref name="max"/> on any axis.</summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the boxes overlap or touch (faces in contact count).</summary>
    public bool Intersects(Bounds o)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = o.Min;
        var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The smallest box that holds both this box and <paramref name="o"/>.</summary>
    public Bounds Encapsulate(Bounds o) => FromMinMax(Vec3.Min(Min, o.Min), Vec3.Max(Max, o.Max));

    /// <summary>The axis-aligned box around <paramref name="local"/> after the transform <paramref name="m"/>.</summary>
    public static Bounds Transformed(Bounds local, Matrix4x4 m)
    {
        var c = Vec3.Transform(local.Center, m);
        var e = local.Extents;
        // Extents of a transformed box: sum of |column| contributions.
        var ex = (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z);
        var ey = (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z);
        var ez = (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, new Vec3(ex, ey, ez) * 2f);
    }
}
