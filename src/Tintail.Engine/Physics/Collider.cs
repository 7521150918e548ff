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
    private bool _isTrigger = true;
    private object? _contactGroup;

    /// <summary>Sets up the watch that wakes the collider when its object moves; a concrete shape adds its own size.</summary>
    protected Collider() => PoseWatch = new ColliderWatch(this);

    /// <summary>Tells the physics when the collider's transform may have moved, so that a resting collider wakes.</summary>
    internal PoseWatch PoseWatch { get; }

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
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                WakeInPhysics();
            }
        }
    }

    /// <summary>
    /// Colliders that share a contact group (the same object, not null) never touch each other: the parts
    /// of one body that overlap one another by design, whose contacts with each other mean nothing. Not
    /// authored and not copied by a clone: whoever assembles the body sets it.
    /// </summary>
    public object? ContactGroup
    {
        get => _contactGroup;
        set
        {
            if (_contactGroup != value)
            {
                _contactGroup = value;
                WakeInPhysics();
            }
        }
    }

    /// <summary>The world-space box that holds the volume at the object's current pose.</summary>
    public Bounds WorldBounds => ShapeAt(Pose.Of(Transform)).Bounds;

    /// <summary>The volume in world space at <paramref name="pose"/>.</summary>
    internal abstract WorldShape ShapeAt(in Pose pose);

    /// <summary>How far from the object's origin the volume reaches, at a scale of <paramref name="absScale"/>.</summary>
    internal abstract float ReachAt(Vec3 absScale);

    /// <summary>The volume's size or place on its object changed: the next detection measures it again.</summary>
    protected void Reshaped()
    {
        State.Reshaped = true;
        WakeInPhysics();
    }

    private void WakeInPhysics()
    {
        if (State.RestSlot != 0 || State.Far)
        {
            Object.World?.Physics.Wake(this);
        }
    }

    /// <summary>Registers the collider with the world's physics: it takes part from the next detection on.</summary>
    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    /// <summary>Takes the collider out of the physics; its overlaps are forgotten, so a later enable can report them again.</summary>
    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>Wakes its collider in the physics when its transform goes stale.</summary>
internal sealed class ColliderWatch(Collider collider) : PoseWatch
{
    internal override void PoseChanged()
    {
        if (collider.State.RestSlot != 0)
        {
            collider.Object.World?.Physics.Wake(collider);
        }
    }
}

/// <summary>What the physics keeps about one collider between frames and during a detection.</summary>
internal struct ColliderState
{
    /// <summary>0 while not registered; a fresh number on each registration, so old pairs never match again.</summary>
    public int Id;
    public bool Joining;
    public bool HasStart;

    /// <summary>Its place in the physics' resting list plus one; 0 while it is measured (or not registered).</summary>
    public int RestSlot;

    /// <summary>Waiting in the list of resting colliders to wake at the next detection.</summary>
    public bool WakeQueued;

    /// <summary>How many detections in a row found it standing still (counted up to the number that lets it rest).</summary>
    public int StillCount;

    /// <summary>How many touching pairs with other resting colliders it is in.</summary>
    public int RestPairs;

    /// <summary>Measured or recorded by a detection since it was registered.</summary>
    public bool Detected;

    /// <summary>Its object started to react after it was detected, and it has not been measured since.</summary>
    public bool Quiet;

    /// <summary>In the physics' list of colliders out of reach: only its pose is recorded (there, not here).</summary>
    public bool Far;

    public bool Turns;
    public bool Warned;

    /// <summary>The last detection found the collider where the one before left it, and measured it there.</summary>
    public bool Still;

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

    /// <summary>How far from its origin the volume reaches during a turning sweep.</summary>
    public float Reach;

    /// <summary>The longest arc a point of the volume travels through turning or scaling during the sweep, once <see cref="TurnArcKnown"/>.</summary>
    public float TurnArc;
    public bool TurnArcKnown;
}
