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

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnTick()
    {
    }

    protected internal virtual void OnLateTick()
    {
    }

    /// <summary>Another collider started to overlap a collider on this object (or this object's collider started to overlap it).</summary>
    protected internal virtual void OnTriggerContact(Collider other)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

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
