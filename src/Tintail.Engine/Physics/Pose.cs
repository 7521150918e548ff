namespace Tintail.Engine;

/// <summary>Where a collider's object stands in world space: position, rotation and lossy scale.</summary>
internal readonly record struct Pose(Vec3 Position, Quat Rotation, Vec3 Scale)
{
    public static Pose Of(Transform t)
    {
        t.WorldPose(out var position, out var rotation, out var scale);
        return new Pose(position, rotation, scale);
    }

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Pose Lerp(in Pose a, in Pose b, float t) =>
        new(Vec3.Lerp(a.Position, b.Position, t), Quat.Slerp(a.Rotation, b.Rotation, t), Vec3.Lerp(a.Scale, b.Scale, t));

    /// <summary>A local point in world space, as <see cref="Transform.TransformPoint"/> places it.</summary>
    public Vec3 Apply(Vec3 local) => Position + Vec3.Transform(Scale * local, Rotation);

    /// <summary>The angle in radians between the rotations of two poses.</summary>
    public static float TurnBetween(in Pose a, in Pose b)
    {
        var d = MathF.Min(1f, MathF.Abs(Quat.Dot(a.Rotation, b.Rotation)));
        return 2f * MathF.Acos(d);
    }
}
