namespace Tintail.Engine;

/// <summary>An oriented box volume: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>The box's full edge lengths along the object's local axes, in local units (scaled by the object's scale); (1, 1, 1) by default.</summary>
    [Authored]
    public Vec3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshaped();
        }
    }

    internal override WorldShape ShapeAt(in Pose pose) => WorldShape.Box(pose.Apply(Center), pose.Rotation, pose.Scale * Size * 0.5f);

    internal override float ReachAt(Vec3 absScale) => (absScale * Center).Length() + (absScale * Size * 0.5f).Length();
}
