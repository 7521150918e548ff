using System.Runtime.CompilerServices;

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
/// <remarks>
/// The world pose (position, rotation, lossy scale, matrix) is cached and recomputed on the first read
/// after a change. A change of the local values or of the parent marks this transform and everything
/// below it stale; a stale transform's descendants are stale too, so marking stops where it finds one.
/// Each part goes stale on its own: a new local position leaves the world rotation and scale as they
/// were, a new local rotation the world position and scale (a child's position depends on all three of
/// its parent's, so it goes stale with any of them); a read brings up to date only the part it reads, by
/// the same operations on the same values as a whole recomputation would. A world position or rotation
/// written under a parent whose pose is current is known at once, computed as that read would compute
/// it (a follower reads it back in the same frame). Setting a local value to the one it already has
/// changes nothing. <see cref="WorldPoseVersion"/> tells
/// a reader whether the world pose may have changed since it last looked, and the pose watches on a
/// transform are told the moment it goes stale (see <see cref="PoseWatch"/>).
/// </remarks>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private Quat _inverseRotation = Quat.Identity;
    private Matrix4x4 _localToWorld;
    private Stale _stale = Stale.All;
    private int _version;
    private PoseWatch? _watches;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent object's transform; null for a root.</summary>
    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>The position, in the parent's space (units scaled by the parent), of the object's origin; the world position for a root.</summary>
    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!Same(_localPosition, value))
            {
                _localPosition = value;
                Invalidate(Stale.Position);
            }
        }
    }

    /// <summary>The rotation relative to the parent; a value set is normalized first.</summary>
    public Quat LocalRotation { get => _localRotation; set => SetLocalRotation(Quat.Normalize(value)); }

    /// <summary>The scale along the object's own axes, relative to the parent; (1, 1, 1) by default.</summary>
    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Same(_localScale, value))
            {
                _localScale = value;
                Invalidate(Stale.Scale);
            }
        }
    }

    /// <summary>
    /// A number that changes whenever the world pose may have changed (through this transform's local
    /// values or any ancestor's). Equal readings mean the world pose is the same, bit for bit.
    /// </summary>
    public int WorldPoseVersion
    {
        get
        {
            if (_stale != 0)
            {
                Refresh();
            }

            return _version;
        }
    }

    /// <summary>
    /// Whether the world pose may have changed since <paramref name="version"/> was read from
    /// <see cref="WorldPoseVersion"/>: the answer reading the version again would give, without bringing
    /// the pose up to date.
    /// </summary>
    public bool MovedSince(int version) => _version != version;

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => SetLocalRotation(Rotations.Euler(value));
    }

    /// <summary>
    /// The world position, in units, of this object's origin, after its parents' poses. Setting it moves the
    /// local position so the object lands there (with a parent scale of 0 on an axis, that axis lands at the parent).
    /// </summary>
    public Vec3 Position
    {
        get
        {
            if ((_stale & Stale.Position) != 0)
            {
                RefreshPosition();
            }

            return _worldPosition;
        }
        set
        {
            var p = Parent;
            if (p is null)
            {
                LocalPosition = value;
                return;
            }

            var local = p.InverseTransformPoint(value);
            if (Same(_localPosition, local))
            {
                return;
            }

            _localPosition = local;
            Invalidate(Stale.Position);

            // The parent's pose has just been read: the world position is what the next read would compute.
            if ((p._stale & Stale.Pose) == 0 && (_stale & Stale.Position) != 0)
            {
                _worldPosition = PositionUnder(p, local);
                _stale &= ~Stale.Position;
            }
        }
    }

    /// <summary>The world rotation, after its parents' rotations. Setting it changes the local rotation to match.</summary>
    public Quat Rotation
    {
        get
        {
            if ((_stale & Stale.Rotation) != 0)
            {
                RefreshRotation();
            }

            return _worldRotation;
        }
        set
        {
            var p = Parent;
            if (p is null)
            {
                SetLocalRotation(Quat.Normalize(value));
                return;
            }

            var local = Quat.Normalize(p.InverseRotation * value);
            if (Same(_localRotation, local))
            {
                return;
            }

            _localRotation = local;
            Invalidate(Stale.Rotation);

            // As for the position: the parent's rotation is current, so the world rotation is known now.
            if ((p._stale & Stale.Rotation) == 0 && (_stale & Stale.Rotation) != 0)
            {
                _worldRotation = RotationUnder(p, local);
                _stale &= ~Stale.Rotation;
            }
        }
    }

    /// <summary>The inverse of the world rotation (<c>Quat.Inverse(Rotation)</c>), kept until the rotation changes.</summary>
    private Quat InverseRotation
    {
        get
        {
            if ((_stale & (Stale.Rotation | Stale.Inverse)) != 0)
            {
                if ((_stale & Stale.Rotation) != 0)
                {
                    RefreshRotation();
                }

                _inverseRotation = Quat.Inverse(_worldRotation);
                _stale &= ~Stale.Inverse;
            }

            return _inverseRotation;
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
            if ((_stale & Stale.Scale) != 0)
            {
                RefreshScale();
            }

            return _lossyScale;
        }
    }

    /// <summary>The object's +Z axis in world space, a unit vector: the way it faces.</summary>
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    /// <summary>The object's +X axis in world space, a unit vector.</summary>
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    /// <summary>The object's +Y axis in world space, a unit vector.</summary>
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vec3 TransformPoint(Vec3 local) => Position + Vec3.Transform(LossyScale * local, Rotation);

    /// <summary>A world point in this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var s = LossyScale;
        var v = Vec3.Transform(world - Position, InverseRotation);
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

    /// <summary>Sets the world <see cref="Position"/> and then the world <see cref="Rotation"/>.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root with null).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) => Object.SetParent(parent?.Object, keepWorldPose);

    /// <summary>
    /// The matrix that takes a local point to world space (row vectors: scale, then rotate, then translate, then
    /// the parent's). Exact where <see cref="LossyScale"/> is not: under rotated, non-uniformly scaled parents.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            if ((_stale & Stale.Matrix) != 0)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                var p = Parent;
                _localToWorld = p is null ? local : local * p.LocalToWorldMatrix;
                _stale &= ~Stale.Matrix;
            }

            return _localToWorld;
        }
    }

    private static float Div(float v, float s) => s == 0f ? 0f : v / s;

    // Bit for bit: 0 and -0 differ, and a NaN equals the same NaN, so a skipped write never hides a change.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Quat a, Quat b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void SetLocalRotation(Quat value)
    {
        if (!Same(_localRotation, value))
        {
            _localRotation = value;
            Invalidate(Stale.Rotation);
        }
    }

    /// <summary>The world pose, brought up to date through the parent chain where it is stale.</summary>
    private void Refresh()
    {
        if ((_stale & Stale.Position) != 0)
        {
            RefreshPosition();
        }

        if ((_stale & Stale.Rotation) != 0)
        {
            RefreshRotation();
        }

        if ((_stale & Stale.Scale) != 0)
        {
            RefreshScale();
        }
    }

    // Each part from the parent's parts it depends on: the position from all three, the rotation and the
    // scale from the parent's own.
    private void RefreshPosition()
    {
        var p = Parent;
        if (p is null)
        {
            _worldPosition = _localPosition;
        }
        else
        {
            p.Refresh();
            _worldPosition = PositionUnder(p, _localPosition);
        }

        _stale &= ~Stale.Position;
    }

    private void RefreshRotation()
    {
        var p = Parent;
        if (p is null)
        {
            _worldRotation = _localRotation;
        }
        else
        {
            if ((p._stale & Stale.Rotation) != 0)
            {
                p.RefreshRotation();
            }

            _worldRotation = RotationUnder(p, _localRotation);
        }

        _stale &= ~Stale.Rotation;
    }

    // The world position and rotation of local values under a parent whose pose is current: one formula
    // each for the read that brings them up to date and the world setters that know them at once, so the
    // two give the same bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vec3 PositionUnder(Transform parent, Vec3 local) =>
        parent._worldPosition + Vec3.Transform(parent._lossyScale * local, parent._worldRotation);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quat RotationUnder(Transform parent, Quat local) => Quat.Normalize(parent._worldRotation * local);

    private void RefreshScale()
    {
        var p = Parent;
        if (p is null)
        {
            _lossyScale = _localScale;
        }
        else
        {
            if ((p._stale & Stale.Scale) != 0)
            {
                p.RefreshScale();
            }

            _lossyScale = p._lossyScale * _localScale;
        }

        _stale &= ~Stale.Scale;
    }

    /// <summary>
    /// Marks the whole world pose of this transform and every one below it stale (the parent changed), and
    /// tells the watches of each transform that goes stale.
    /// </summary>
    internal void Invalidate() => Invalidate(Stale.Pose);

    /// <summary>
    /// Marks <paramref name="parts"/> of this world pose stale, and below it what depends on them, telling the
    /// watches of each transform that goes from current to stale. A part stale already is stale below too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Invalidate(Stale parts)
    {
        var was = _stale & Stale.Pose;
        var added = parts & ~was;
        if (added == 0)
        {
            return;
        }

        _stale |= added | Stale.Matrix | ((added & Stale.Rotation) != 0 ? Stale.Inverse : 0);
        if (was == 0)
        {
            _version++;
            if (_watches is not null)
            {
                TellWatches();
            }
        }

        var children = Object.ChildList;
        if (children.Count != 0)
        {
            InvalidateChildren(children, added);
        }
    }

    // Every watch is told once and leaves: taken off first, so that a callback sees a list it may use.
    private void TellWatches()
    {
        var w = _watches;
        _watches = null;
        while (w is not null)
        {
            var next = w.Next;
            w.Prev = null;
            w.Next = null;
            w.Armed = false;
            w.PoseChanged();
            w = next;
        }
    }

    private static void InvalidateChildren(List<SceneObject> children, Stale added)
    {
        // A child's position hangs on every part of this pose, its rotation and scale on this rotation and scale.
        var below = Stale.Position | (added & (Stale.Rotation | Stale.Scale));
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.Invalidate(below);
        }
    }

    /// <summary>The world pose in one reading, and its <see cref="WorldPoseVersion"/>.</summary>
    internal int WorldPose(out Vec3 position, out Quat rotation, out Vec3 lossyScale)
    {
        Refresh();
        position = _worldPosition;
        rotation = _worldRotation;
        lossyScale = _lossyScale;
        return _version;
    }

    /// <summary>Brings the world pose up to date, so that the next change of it marks this transform stale and is told.</summary>
    internal void MakeCurrent() => Refresh();

    internal void AddWatch(PoseWatch w)
    {
        w.Armed = true;
        w.Prev = null;
        w.Next = _watches;
        if (_watches is not null)
        {
            _watches.Prev = w;
        }

        _watches = w;
    }

    internal void RemoveWatch(PoseWatch w)
    {
        if (w.Prev is not null)
        {
            w.Prev.Next = w.Next;
        }
        else if (_watches == w)
        {
            _watches = w.Next;
        }

        if (w.Next is not null)
        {
            w.Next.Prev = w.Prev;
        }

        w.Prev = null;
        w.Next = null;
        w.Armed = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }

    /// <summary>The parts of the cached world values that need computing again.</summary>
    [Flags]
    private enum Stale : byte
    {
        Position = 1,
        Rotation = 2,
        Scale = 4,
        Pose = Position | Rotation | Scale,

        /// <summary>The inverse of the world rotation.</summary>
        Inverse = 8,
        Matrix = 16,
        All = Pose | Inverse | Matrix,
    }
}
