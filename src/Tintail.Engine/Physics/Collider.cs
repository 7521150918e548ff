namespace Tintail.Engine;

/// <summary>
/// A volume on a scene object, in the object's local space: it follows the object's position, rotation
/// and scale. When two colliders on different objects start to overlap and at least one of them is a
/// trigger, every active, enabled component on both objects gets one trigger contact.
/// </summary>
public abstract class Collider : Component
{
    internal ColliderState State;

    private Vec3 _center;

    /// <summary>Centre of the volume in local space.</summary>
    [Authored]
    public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshaped();
        }
    }

    /// <summary>Triggers report contacts; two solid colliders do not.</summary>
    [Authored]
    public bool IsTrigger { get; set; } = true;

    /// <summary>
    /// Colliders that share a contact group (the same object, not null) never touch each other: the parts
    /// of one body that overlap one another by design, whose contacts with each other mean nothing. Not
    /// authored and not copied by a clone: whoever assembles the body sets it.
    /// </summary>
    public object? ContactGroup { get; set; }

    /// <summary>The world-space box that holds the volume at the object's current pose.</summary>
    public Bounds WorldBounds => ShapeAt(Pose.Of(Transform)).Bounds;

    /// <summary>The volume in world space at <paramref name="pose"/>.</summary>
    internal abstract WorldShape ShapeAt(in Pose pose);

    /// <summary>How far from the object's origin the volume reaches, at a scale of <paramref name="absScale"/>.</summary>
    internal abstract float ReachAt(Vec3 absScale);

    /// <summary>The volume's size or place on its object changed: the next detection measures it again.</summary>
    protected void Reshaped() => State.Reshaped = true;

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

    /// <summary>The last detection found the collider where the one before left it, and measured it there.</summary>
    public bool Still;

    /// <summary>This detection found the collider resting: measured where the one before found it still.</summary>
    public bool Resting;

    /// <summary>The volume's own size or centre changed since it was last measured.</summary>
    public bool Reshaped;

    /// <summary>The transform's pose version the collider was last measured at.</summary>
    public int PosedVersion;

    /// <summary>The pose the next sweep starts from.</summary>
    public Pose Start;
    public Pose From;
    public Pose To;
    public WorldShape ShapeFrom;
    public WorldShape ShapeTo;

    /// <summary>The longest arc a point of the volume travels through turning or scaling during the sweep.</summary>
    public float TurnArc;
}
