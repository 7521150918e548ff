namespace Tintail.Engine;

/// <summary>
/// A trigger volume on a scene object, in the object's local space (it follows the object's position,
/// rotation and scale). A contact is delivered when two colliders start to overlap and at least one of
/// them is a trigger.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the volume in local space.</summary>
    [Authored]
    public Vec3 Center { get; set; }

    /// <summary>Triggers report contacts; two solid colliders do not.</summary>
    [Authored]
    public bool IsTrigger { get; set; } = true;

    /// <summary>The world-space box that holds the volume at the object's current pose.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>A box volume: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored]
    public Vec3 Size { get; set; } = Vec3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return Bounds.Transformed(new Bounds(Center, Size), m);
        }
    }
}

/// <summary>A sphere volume: <see cref="Radius"/> in local units, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Authored]
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vec3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public Vec3 WorldCenter => Transform.TransformPoint(Center);

    public override Bounds WorldBounds
    {
        get
        {
            var r = WorldRadius;
            return new Bounds(WorldCenter, new Vec3(2 * r));
        }
    }
}
