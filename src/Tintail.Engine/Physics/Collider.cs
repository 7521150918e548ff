namespace Tintail.Engine;

/// <summary>
/// A volume on a scene object, in the object's local space: it follows the object's position, rotation
/// and scale. When two colliders on different objects start to overlap and at least one of them is a
/// trigger, every active, enabled component on both objects gets one trigger contact.
/// </summary>
public abstract class Collider : Component
{
    internal ColliderState State;

    /// <summary>Centre of the volume in local space.</summary>
    [Authored]
    public Vec3 Center { get; set; }

    /// <summary>Triggers report contacts; two solid colliders do not.</summary>
    [Authored]
    public bool IsTrigger { get; set; } = true;

    /// <summary>The world-space box that holds the volume at the object's current pose.</summary>
    public Bounds WorldBounds => ShapeAt(Pose.Of(Transform)).Bounds;

    /// <summary>The volume in world space at <paramref name="pose"/>.</summary>
    internal abstract WorldShape ShapeAt(in Pose pose);

    /// <summary>How far from the object's origin the volume reaches, at a scale of <paramref name="absScale"/>.</summary>
    internal abstract float ReachAt(Vec3 absScale);

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>What the physics keeps about one collider between frames and during a detection.</summary>
internal struct ColliderState
{
    /// <summary>0 while not registered; a fresh number on each registration, so old pairs never match again.</summary>
    public int Id;
    public bool Joining;
    public bool HasStart;
    public bool Turns;
    public bool Warned;

    /// <summary>The pose the next sweep starts from.</summary>
    public Pose Start;
    public Pose From;
    public Pose To;
    public WorldShape ShapeFrom;
    public WorldShape ShapeTo;

    /// <summary>The longest arc a point of the volume travels through turning or scaling during the sweep.</summary>
    public float TurnArc;
}
