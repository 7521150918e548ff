namespace Tintail.Engine;

/// <summary>Which axes a move or turn is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of one scene object, local to its parent. World values are
/// computed through the parent chain: world = parent world · (scale, rotate, translate) local.
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vec3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    public Quat LocalRotation { get => _localRotation; set => _localRotation = Quat.Normalize(value); }

    public Vec3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            var p = Parent;
            return p is null ? _localPosition : p.TransformPoint(_localPosition);
        }
        set
        {
            var p = Parent;
            _localPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quat Rotation
    {
        get
        {
            var p = Parent;
            return p is null ? _localRotation : Quat.Normalize(p.Rotation * _localRotation);
        }
        set
        {
            var p = Parent;
            _localRotation = Quat.Normalize(p is null ? value : Quat.Inverse(p.Rotation) * value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The product of the scales up the parent chain (exact without rotated, non-uniform parents).</summary>
    public Vec3 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vec3 TransformPoint(Vec3 local) => Position + Vec3.Transform(LossyScale * local, Rotation);

    /// <summary>A world point in this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var s = LossyScale;
        var v = Vec3.Transform(world - Position, Quat.Inverse(Rotation));
        return new Vec3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    /// <summary>A direction in local space, in world space (not scaled).</summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);

    /// <summary>Moves by <paramref name="delta"/>, measured along the object's own axes or the world's.</summary>
    public void Translate(Vec3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Vec3.Transform(delta, Rotation) : delta;

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vec3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        Rotation = space == Space.Self ? Rotation * q : q * Rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in own or world space.</summary>
    public void Rotate(Vec3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathX.Deg2Rad);
        Rotation = space == Space.Self ? Rotation * q : q * Rotation;
    }

    /// <summary>Turns so that forward points along <paramref name="direction"/>.</summary>
    public void LookAlong(Vec3 direction, Vec3 up) => Rotation = Rotations.LookRotation(direction, up);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root with null).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) => Object.SetParent(parent?.Object, keepWorldPose);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            var p = Parent;
            return p is null ? local : local * p.LocalToWorldMatrix;
        }
    }

    private static float Div(float v, float s) => s == 0f ? 0f : v / s;

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
