namespace Tintail.Engine;

/// <summary>An oriented box volume: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored]
    public Vec3 Size { get; set; } = Vec3.One;

    internal override WorldShape ShapeAt(in Pose pose) => WorldShape.Box(pose.Apply(Center), pose.Rotation, pose.Scale * Size * 0.5f);

    internal override float ReachAt(Vec3 absScale) => (absScale * Center).Length() + (absScale * Size * 0.5f).Length();
}
