namespace Tintail.Engine;

/// <summary>Settings of a world, chosen by the host.</summary>
public sealed class WorldOptions
{
    /// <summary>The seed of <see cref="World.Random"/>: the same seed and the same input give the same game.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The stored settings; an in-memory store when not given.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>The persistent data folder (settings, caches). Null: nothing is written to disk.</summary>
    public string? DataDir { get; init; }

    /// <summary>Rethrow callback exceptions after logging them (tests); the game keeps running otherwise.</summary>
    public bool ThrowOnCallbackError { get; init; }
}

/// <summary>
/// A running game: the live scene objects, their callbacks and the per-frame systems.
/// One frame (<see cref="Step"/>) runs, in order: clock, input, trigger contacts, start callbacks due,
/// frame ticks, timed calls and routines due, late ticks, tweens, then the host's render, the deferred
/// destroys and scene switches, and last the hand-over of changed stored settings to their writer.
/// While <see cref="Pause"/> holds, a frame runs only the clock's frame count, input, the presses on the
/// top overlay, the overlays' frames, the systems that run while paused, the render, the deferred
/// destroys and the settings hand-over.
/// <para>
/// Worlds share nothing: several can run in one process, each driven by one thread at a time. While a
/// world runs game code (a frame, a callback, a button press, a scene load) it is this thread's
/// <see cref="Running"/> world, which is how class-wide game operations that have no component find theirs.
/// </para>
/// </summary>
public sealed class World
{
    // The world whose game code this thread runs; set on entry, restored on exit.
    [ThreadStatic]
    private static World? _running;

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<IFrameSystem> _lateSystems = [];
    private readonly Dictionary<object, object> _values = [];
    private readonly bool _throw;
    private bool _sleeping = true;

    /// <summary>A world with no objects, on frame 0, built from <paramref name="options"/> (defaults when null). It runs nothing until <see cref="Step"/>.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _throw = options.ThrowOnCallbackError;
        Clock = new Clock();
        Log = new Log(() => Clock.Frame);
        Random = new Rng(options.Seed);
        Settings = options.Settings ?? new MemorySettingsStore();
        DataDir = options.DataDir;
        Input = new Input();
        Services = new Services();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(Clock, Log);
        Routines = new RoutineRunner(Clock, Log);
        Physics = new Physics(this);
        Audio = new AudioMixer(Clock);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenSystem();
        AddLateSystem(Tweens);
    }

    /// <summary>Game time, frame time and the frame count, advanced at the start of each <see cref="Step"/>.</summary>
    public Clock Clock { get; }

    /// <summary>The world's log; each line carries the frame it was written in.</summary>
    public Log Log { get; }

    /// <summary>The world's one random source, seeded with <see cref="WorldOptions.Seed"/>; game draws must come from it to replay.</summary>
    public Rng Random { get; }

    /// <summary>The stored settings; changes are handed to their writer at the end of the frame that made them.</summary>
    public ISettingsStore Settings { get; }

    /// <summary>The folder the world may write caches and downloads to; null when nothing is written to disk.</summary>
    public string? DataDir { get; }

    /// <summary>The pointer, keys and gamepad as of this frame, polled from <see cref="Engine.Input.Source"/> at the start of each <see cref="Step"/>.</summary>
    public Input Input { get; }

    /// <summary>Platform services by interface (audio output, vibration, URL opener, HTTP, ...).</summary>
    public Services Services { get; }

    /// <summary>The pending timed calls by operation name, run after the frame ticks.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>The stepwise routines, resumed after the timed calls.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The registered colliders and the trigger contact detection, run before the start callbacks.</summary>
    public Physics Physics { get; }

    /// <summary>Sound playback (to the host's output) and the record of sounds played.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Canvases, layout, hit testing and button presses.</summary>
    public UiSystem Ui { get; }

    /// <summary>Loads and switches scenes; a requested switch happens at the end of the frame.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The running tweens (move-by, scale-to), stepped after the late ticks.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>
    /// Whether what stands still may leave the frame's work: components whose frame work would change
    /// nothing (<see cref="TickSleep"/>) and colliders that stand still (<see cref="Engine.Physics"/>). On by
    /// default. Off, every ticking component is called every frame and every collider is measured at every
    /// detection: the same results, at the cost of visiting everything (to compare, and to measure).
    /// Switching it off wakes whatever sleeps.
    /// </summary>
    public bool Sleeping
    {
        get => _sleeping;
        set
        {
            if (_sleeping == value)
            {
                return;
            }

            _sleeping = value;
            if (!value)
            {
                Lifecycle.WakeAll();
                Physics.WakeAll();
            }
        }
    }

    /// <summary>What pauses the game while it is up (an ad, a dialog, the pause panel).</summary>
    public PauseState Pause { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>The live root objects: the current scene's and the survivors'.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// The world running game code on this thread: set while a world steps a frame and at its other entry
    /// points (callbacks run by adding, cloning or switching objects, button presses, scene loads, routine
    /// starts, and <see cref="Enter"/>); null on a thread that runs none.
    /// </summary>
    public static World? Running => _running;

    /// <summary>The running world, for an operation that cannot work without one.</summary>
    /// <exception cref="InvalidOperationException">No world runs on this thread.</exception>
    public static World RequireRunning(string what) =>
        _running ?? throw new InvalidOperationException($"{what} needs a running world: call it from game code or inside World.Enter().");

    /// <summary>
    /// Makes this world the thread's <see cref="Running"/> one until the scope is disposed, which restores
    /// the one before (scopes nest). Hosts and tests use it to call class-wide game operations.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = _running;
        _running = this;
        return new RunningScope(previous);
    }

    /// <summary>Raised after a callback threw (it has been logged).</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Adds a system that runs after the late ticks each frame (the tween runner, say).</summary>
    public void AddLateSystem(IFrameSystem system) => _lateSystems.Add(system);

    /// <summary>The first late system (see <see cref="AddLateSystem"/>) of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var s in _lateSystems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// This world's cell of a class-wide value kept per world (<see cref="PerWorld{T}"/>), made with the
    /// key's initial value on first use.
    /// </summary>
    internal PerWorld<T>.Cell CellOf<T>(PerWorld<T> key)
    {
        if (_values.TryGetValue(key, out var found))
        {
            return (PerWorld<T>.Cell)found;
        }

        var cell = new PerWorld<T>.Cell(key.Initial(this));
        _values.Add(key, cell);
        return cell;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; <paramref name="render"/> draws it before the deferred work.</summary>
    public void Step(float dt, Action? render = null)
    {
        using var running = Enter();
        var paused = Pause.IsPaused;
        Clock.Advance(dt, paused);
        Input.BeginFrame(paused);
        Ui.DispatchPointer();
        Ui.DispatchKeys();

        // A press that opened an overlay (a restart that shows an ad) stops the game from here on; a frame
        // that began paused stays paused to its end, even if the press closed the overlay.
        if (!paused && Pause.IsPaused)
        {
            paused = true;
            Clock.PauseRestOfFrame();
        }

        if (paused)
        {
            Pause.RunOverlayFrames();
        }
        else
        {
            Physics.DetectContacts();
            Lifecycle.RunStarts();
            Lifecycle.RunTicks();
            Scheduler.RunDue();
            Routines.RunDue();
            Lifecycle.RunLateTicks();
        }

        for (var i = 0; i < _lateSystems.Count; i++)
        {
            var s = _lateSystems[i];
            if (!paused || s is IRunsWhilePaused)
            {
                s.Step(this);
            }
        }

        if (!paused)
        {
            Physics.RecordPoses();
        }

        render?.Invoke();
        FlushDestroys();
        if (!paused || Pause.ScenesRun)
        {
            Scenes.EndOfFrame();
        }

        Settings.EndOfFrame(Log);
    }

    /// <summary>Asks the host to end the session after this frame (the menu's Quit).</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            Log.Info("Quit: the player quit the game.");
        }
    }

    /// <summary>True once the game asked to quit; the host ends the session after the frame.</summary>
    public bool QuitRequested { get; private set; }

    // Objects -----------------------------------------------------------------------------------

    /// <summary>Makes a detached tree part of the world as a root; its active objects get creation and enable now.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.World is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is already live.");
        }

        root.DetachFromParentList();
        _roots.Add(root);
        Attach(root);
        return root;
    }

    /// <summary>Creates an empty live root object.</summary>
    public SceneObject Create(string name) => Add(new SceneObject(name));

    /// <summary>Adds the roots of a newly loaded scene and activates them as one batch.</summary>
    internal void AddScene(List<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            r.DetachFromParentList();
            _roots.Add(r);
            SetWorldTree(r, this);
        }

        Lifecycle.Activated(roots);
    }

    private static void SetWorldTree(SceneObject o, World w)
    {
        o.World = w;
        foreach (var c in o.Children)
        {
            SetWorldTree(c, w);
        }
    }

    internal void Attach(SceneObject tree)
    {
        SetWorldTree(tree, this);
        if (tree.ActiveInHierarchy)
        {
            Lifecycle.Activated(tree);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void AddRootInternal(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    /// <summary>
    /// Copies <paramref name="original"/> (a template or a live object) with its children and components.
    /// References that point inside the copied tree are remapped to the copy. Without a position the copy
    /// keeps the original's pose (world pose for a root, local pose under <paramref name="parent"/>).
    /// </summary>
    public SceneObject Clone(SceneObject original, Vec3? position = null, Quat? rotation = null, SceneObject? parent = null)
    {
        var copy = Cloner.CloneTree(original);
        if (parent is null)
        {
            if (position is null)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            else
            {
                copy.Transform.LocalPosition = position.Value;
                copy.Transform.LocalRotation = rotation ?? Quat.Identity;
            }

            return Add(copy);
        }

        parent.AddChildDetached(copy);
        if (position is not null)
        {
            copy.Transform.Position = position.Value;
            copy.Transform.Rotation = rotation ?? Quat.Identity;
        }

        if (parent.World == this)
        {
            Attach(copy);
        }

        return copy;
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Root;
        root.Survives = true;
    }

    private void FlushDestroys()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        obj.IsDestroyed = true;
        Lifecycle.Destroy(obj);
        Physics.Forget(obj);
        if (obj.Parent is null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.DetachFromParentList();
        }

        MarkDead(obj);

        static void MarkDead(SceneObject o)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Children)
            {
                MarkDead(c);
            }
        }
    }

    // Search ------------------------------------------------------------------------------------

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, searching the roots depth first.</summary>
    public T? Find<T>()
        where T : class
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed)
            {
                continue;
            }

            var c = r.GetInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
        {
            if (!r.IsDestroyed)
            {
                r.GetAllInChildren(list);
            }
        }

        return list;
    }

    /// <summary>
    /// Appends to <paramref name="into"/> every component of type <typeparamref name="T"/> on the active
    /// objects under the live, active roots, in scene order, without allocating: for code that asks every frame.
    /// </summary>
    public void CollectActive<T>(List<T> into)
        where T : class
    {
        // Indexed: a foreach through the read-only interface would allocate an enumerator.
        var roots = Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsLiveAndActive)
            {
                roots[i].GetAllInChildren(into);
            }
        }
    }

    /// <summary>The first active object tagged <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var o = FindTag(r, tag);
            if (o is not null)
            {
                return o;
            }
        }

        return null;

        static SceneObject? FindTag(SceneObject o, string tag)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return null;
            }

            if (o.Tag == tag)
            {
                return o;
            }

            foreach (var c in o.Children)
            {
                var f = FindTag(c, tag);
                if (f is not null)
                {
                    return f;
                }
            }

            return null;
        }
    }

    /// <summary>Finds a live object by path "Root/Child/..." (inactive objects included).</summary>
    public SceneObject? FindPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in _roots)
        {
            if (r.Name == rootName && !r.IsDestroyed)
            {
                var o = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
                if (o is not null)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Visits every live object, depth first (inactive ones included).</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        foreach (var r in _roots.ToArray())
        {
            Walk(r, visitor);
        }

        static void Walk(SceneObject o, Action<SceneObject> v)
        {
            v(o);
            foreach (var c in o.Children)
            {
                Walk(c, v);
            }
        }
    }

    internal static void Restore(World? previous) => _running = previous;

    internal void OnCallbackException(Exception ex)
    {
        CallbackFailed?.Invoke(ex);
        if (_throw)
        {
            throw new CallbackException("A component callback failed.", ex);
        }
    }

    internal void ResetForSceneChange()
    {
        // Destroy everything that does not survive.
        foreach (var r in _roots.ToArray())
        {
            if (!r.Survives)
            {
                DestroyNow(r);
            }
        }
    }
}

/// <summary>Restores the thread's previous running world when disposed (see <see cref="World.Enter"/>).</summary>
public readonly struct RunningScope : IDisposable
{
    private readonly World? _previous;

    internal RunningScope(World? previous) => _previous = previous;

    /// <summary>Makes the world that was running before <see cref="World.Enter"/> the running one again. Dispose scopes in reverse order of entry, on the thread that entered.</summary>
    public void Dispose() => World.Restore(_previous);
}

/// <summary>Raised (in tests) when a component callback throws.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);

/// <summary>A per-frame system that runs after the late ticks.</summary>
public interface IFrameSystem
{
    /// <summary>
    /// Runs the system's share of one frame of <paramref name="world"/>, after the late ticks (skipped while the game
    /// is paused unless the system is <see cref="IRunsWhilePaused"/>).
    /// </summary>
    void Step(World world);
}
