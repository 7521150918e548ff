namespace Tintail.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
}

/// <summary>A collider's volume in world space at one pose: an oriented box or a sphere.</summary>
internal readonly struct WorldShape
{
    private WorldShape(ShapeKind kind, Vec3 center, Quat rotation, Vec3 half, float radius)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Half = half;
        Radius = radius;
    }

    public ShapeKind Kind { get; }

    public Vec3 Center { get; }

    /// <summary>The box's orientation (identity for a sphere).</summary>
    public Quat Rotation { get; }

    /// <summary>The box's half sizes along its own axes, never negative.</summary>
    public Vec3 Half { get; }

    public float Radius { get; }

    /// <summary>The smallest width across the volume.</summary>
    public float Thickness => Kind == ShapeKind.Sphere ? 2f * Radius : 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));

    public static WorldShape Box(Vec3 center, Quat rotation, Vec3 half) => new(ShapeKind.Box, center, rotation, Vec3.Abs(half), 0f);

    public static WorldShape Sphere(Vec3 center, float radius) => new(ShapeKind.Sphere, center, Quat.Identity, Vec3.Zero, MathF.Abs(radius));

    /// <summary>The axis-aligned box around the volume.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Kind == ShapeKind.Sphere)
            {
                return new Bounds(Center, new Vec3(2f * Radius));
            }

            var ax = Vec3.Abs(Vec3.Transform(Vec3.UnitX, Rotation)) * Half.X;
            var ay = Vec3.Abs(Vec3.Transform(Vec3.UnitY, Rotation)) * Half.Y;
            var az = Vec3.Abs(Vec3.Transform(Vec3.UnitZ, Rotation)) * Half.Z;
            return new Bounds(Center, 2f * (ax + ay + az));
        }
    }
}
