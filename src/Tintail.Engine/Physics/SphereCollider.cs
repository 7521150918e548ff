namespace Tintail.Engine;

/// <summary>A sphere volume: <see cref="Radius"/> in local units, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>The radius in local units (0.5 by default), scaled by the largest axis of the object's scale.</summary>
    [Authored]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshaped();
        }
    }

    /// <summary>The radius in world units at the object's current scale.</summary>
    public float WorldRadius => Radius * MaxAxis(Vec3.Abs(Transform.LossyScale));

    /// <summary>The world position of the sphere's centre, <see cref="Collider.Center"/> through the object's pose.</summary>
    public Vec3 WorldCenter => Transform.TransformPoint(Center);

    internal override WorldShape ShapeAt(in Pose pose) => WorldShape.Sphere(pose.Apply(Center), Radius * MaxAxis(Vec3.Abs(pose.Scale)));

    internal override float ReachAt(Vec3 absScale) => (absScale * Center).Length() + (MathF.Abs(Radius) * MaxAxis(absScale));

    private static float MaxAxis(Vec3 s) => MathF.Max(s.X, MathF.Max(s.Y, s.Z));
}
