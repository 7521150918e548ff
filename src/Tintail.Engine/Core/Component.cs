namespace Tintail.Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls the hooks below, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object first becomes active in a running world
/// (scene load, clone, or first switch-on), then <see cref="OnEnable"/>;</item>
/// <item><see cref="OnStart"/> once, before the component's first frame tick;</item>
/// <item>each frame: <see cref="OnTriggerContact"/> for new overlaps, <see cref="OnTick"/>, timed calls and
/// routines due, <see cref="OnLateTick"/>;</item>
/// <item><see cref="OnDisable"/> when the object or the component is switched off, and <see cref="OnEnable"/>
/// again when switched back on (creation and start never run twice);</item>
/// <item><see cref="OnDisable"/> (if enabled) and <see cref="OnDestroy"/> when destroyed, at the end of the frame.</item>
/// </list>
/// Within one phase, components run by <see cref="ExecutionOrderAttribute"/> (lower first), then in the order
/// they became active; one switched on during a pass of frame ticks (or of late ticks) joins that phase from the
/// next pass on, in its place. Only components that override <see cref="OnTick"/> or <see cref="OnLateTick"/> are visited per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object carrying the component.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The transform of <see cref="Object"/>: this component's place in the scene.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The world the component runs in. Only valid on a live object.</summary>
    public World World => Object.World ?? throw new InvalidOperationException($"'{Object.Name}' is not part of a running world.");

    /// <summary>Shortcut to the world's clock.</summary>
    public Clock Time => World.Clock;

    /// <summary>Shortcut to the world's input.</summary>
    public Input Input => World.Input;

    /// <summary>The component's own switch. A disabled component gets no ticks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Object?.World?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object of a running world.</summary>
    public bool IsActiveAndEnabled => _enabled && Object is not null && Object.IsLiveAndActive;

    internal LifeState Life;

    /// <summary>The component's sleep, when it has one (see <see cref="TickSleep"/>).</summary>
    internal TickSleep? Sleeper;

    /// <summary>
    /// Called once, the first time the object is active in a running world, before <see cref="OnEnable"/>;
    /// a disabled component is created too. Authored members are set by then. The base does nothing.
    /// </summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called each time the component becomes enabled on an active, live object (after <see cref="OnCreate"/> the first time). The base does nothing.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>
    /// Called once, before the component's first frame tick: in the start pass of the next frame after it was
    /// first enabled (the same pass when another start enabled it). Every component activated in the same batch
    /// is created and enabled before any of them starts. The base does nothing.
    /// </summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>
    /// Called once a frame while enabled and started, after trigger contacts and before timed calls and routines.
    /// Not called while the game is paused; use <see cref="Clock.Dt"/> (seconds) for frame-rate independent work.
    /// Only types that override it are visited. The base does nothing.
    /// </summary>
    protected internal virtual void OnTick()
    {
    }

    /// <summary>
    /// Called once a frame after every frame tick, timed call and routine has run (a camera that follows what
    /// moved there). Not called while paused; only types that override it are visited. The base does nothing.
    /// </summary>
    protected internal virtual void OnLateTick()
    {
    }

    /// <summary>Another collider started to overlap a collider on this object (or this object's collider started to overlap it).</summary>
    protected internal virtual void OnTriggerContact(Collider other)
    {
    }

    /// <summary>
    /// Called when the component or its object is switched off, and before <see cref="OnDestroy"/> when it is
    /// destroyed while enabled. Its routines stop afterwards. The base does nothing.
    /// </summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>
    /// Called once at the end of the frame in which the object (or an ancestor) was destroyed, after
    /// <see cref="OnDisable"/>; only for components that were created. Its timed calls and routines are gone by then. The base does nothing.
    /// </summary>
    protected internal virtual void OnDestroy()
    {
    }

    // Timed calls ------------------------------------------------------------------------------

    /// <summary>Calls this component's operation named <paramref name="operation"/> after <paramref name="delay"/> seconds.</summary>
    public void Schedule(string operation, float delay) => World.Scheduler.Add(this, operation, delay, 0f);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string operation, float delay, float interval) =>
        World.Scheduler.Add(this, operation, delay, interval);

    /// <summary>Cancels the pending timed calls of <paramref name="operation"/>, or all of them with null.</summary>
    public void CancelScheduled(string? operation = null) => Object.World?.Scheduler.Cancel(this, operation);

    /// <summary>True while a timed call of <paramref name="operation"/> is pending for this component; false on a detached object.</summary>
    public bool IsScheduled(string operation) => Object.World?.Scheduler.IsPending(this, operation) ?? false;

    // Stepwise routines ------------------------------------------------------------------------

    /// <summary>Starts a stepwise routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        var world = World;
        using var running = world.Enter();
        return world.Routines.Start(this, steps);
    }

    /// <summary>Stops every routine owned by this component (a running step still finishes).</summary>
    public void StopAllRoutines() => Object.World?.Routines.StopAll(this);

    /// <summary>Stops <paramref name="routine"/> (a step already running still finishes); null is ignored.</summary>
    public static void StopRoutine(Routine routine) => routine?.Stop();

    // Scene helpers ------------------------------------------------------------------------

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>()
        where T : class => Object.Get<T>();

    /// <summary>The one active component of type <typeparamref name="T"/> in the running scenes.</summary>
    public T? FindComponent<T>()
        where T : class => World.Find<T>();

    /// <summary>The first active object tagged <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>"TypeName on ObjectName", for logs.</summary>
    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>Where a component is in its life, as the engine tracks it.</summary>
internal struct LifeState
{
    public bool Created;
    public bool EnableCalled;
    public bool StartQueued;
    public bool Started;
    public bool Destroyed;
    public int TickSlot;
    public int LateTickSlot;
    public long ActivationSeq;

    /// <summary>Out of the frame passes (<see cref="TickSleep"/>).</summary>
    public bool Asleep;

    /// <summary>The sleep ends when the frame time differs from <see cref="SleptDtBits"/>.</summary>
    public bool WakesOnFrameTime;

    /// <summary>The bits of the frame time the component fell asleep in.</summary>
    public int SleptDtBits;
}
