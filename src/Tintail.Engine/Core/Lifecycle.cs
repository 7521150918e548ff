using System.Collections.Concurrent;
using System.Reflection;

namespace Tintail.Engine;

/// <summary>
/// Runs the component callbacks of one world: activation batches (creation and enable, then start
/// before the first tick), deactivation, the per-frame tick lists and destruction.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, TypeTraits> Traits = new();

    private readonly World _world;
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly TickList _ticks = new(late: false);
    private readonly TickList _lateTicks = new(late: true);
    private readonly List<Component> _batch = [];
    private long _activationSeq;

    public Lifecycle(World world) => _world = world;

    public int TickCount => _ticks.Count;

    public static TypeTraits TraitsOf(Type t) => Traits.GetOrAdd(t, static type => new TypeTraits(type));

    /// <summary>An object (and its active subtree) became active in hierarchy.</summary>
    public void Activated(SceneObject root)
    {
        var batch = new List<Component>();
        Collect(root, batch);
        RunActivation(batch);
    }

    /// <summary>Several roots became active together (a scene load): one batch, so execution orders hold across them.</summary>
    public void Activated(List<SceneObject> roots)
    {
        var batch = new List<Component>();
        foreach (var r in roots)
        {
            if (r.ActiveSelf)
            {
                Collect(r, batch);
            }
        }

        RunActivation(batch);
    }

    /// <summary>A component was added to an object that is live and active.</summary>
    public void ComponentAdded(Component c) => RunActivation([c]);

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        foreach (var child in o.Children)
        {
            if (child.ActiveSelf)
            {
                Collect(child, into);
            }
        }
    }

    private void RunActivation(List<Component> batch)
    {
        foreach (var c in batch)
        {
            c.Life.ActivationSeq = ++_activationSeq;
        }

        // Stable: equal orders keep the order in which the components were collected.
        batch.Sort(static (a, b) =>
        {
            var c = TraitsOf(a.GetType()).Order.CompareTo(TraitsOf(b.GetType()).Order);
            return c != 0 ? c : a.Life.ActivationSeq.CompareTo(b.Life.ActivationSeq);
        });

        foreach (var c in batch)
        {
            // An earlier callback of the batch may have switched this one's object off or destroyed it.
            if (c.Life.Destroyed || !c.Object.IsLiveAndActive)
            {
                continue;
            }

            if (!c.Life.Created)
            {
                c.Life.Created = true;
                Invoke(c, static x => x.OnCreate(), "creation");
            }

            if (c.Enabled && !c.Life.EnableCalled && !c.Life.Destroyed && c.Object.IsLiveAndActive)
            {
                EnableNow(c);
            }
        }
    }

    private void EnableNow(Component c)
    {
        c.Life.EnableCalled = true;
        Invoke(c, static x => x.OnEnable(), "enable");
        if (!c.Life.EnableCalled)
        {
            return; // switched off again inside its own enable
        }

        if (!c.Life.Started)
        {
            if (!c.Life.StartQueued)
            {
                c.Life.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    /// <summary>An object (and its active subtree) stopped being active in hierarchy.</summary>
    public void Deactivated(SceneObject root)
    {
        _batch.Clear();
        CollectForDeactivation(root, _batch);
        foreach (var c in _batch)
        {
            DisableNow(c);
        }

        foreach (var c in _batch)
        {
            _world.Routines.StopAll(c);
        }

        _batch.Clear();
    }

    private static void CollectForDeactivation(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        foreach (var child in o.Children)
        {
            if (child.ActiveSelf)
            {
                CollectForDeactivation(child, into);
            }
        }
    }

    private void DisableNow(Component c)
    {
        Unregister(c);
        if (c.Life.EnableCalled)
        {
            c.Life.EnableCalled = false;
            Invoke(c, static x => x.OnDisable(), "disable");
        }
    }

    public void EnabledChanged(Component c)
    {
        if (c.Life.Destroyed || !c.Object.IsLiveAndActive)
        {
            return;
        }

        if (c.Enabled)
        {
            if (!c.Life.Created)
            {
                RunActivation([c]);
            }
            else if (!c.Life.EnableCalled)
            {
                EnableNow(c);
            }
        }
        else
        {
            DisableNow(c);
            _world.Routines.StopAll(c);
        }
    }

    /// <summary>Runs the start callbacks that are due (those queued before this call, and any queued by them).</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) =>
            {
                var c = TraitsOf(a.GetType()).Order.CompareTo(TraitsOf(b.GetType()).Order);
                return c != 0 ? c : a.Life.ActivationSeq.CompareTo(b.Life.ActivationSeq);
            });
            foreach (var c in _startBatch)
            {
                c.Life.StartQueued = false;
                if (c.Life.Destroyed || c.Life.Started)
                {
                    continue;
                }

                if (!c.IsActiveAndEnabled || !c.Life.EnableCalled)
                {
                    continue; // starts when it is enabled again
                }

                c.Life.Started = true;
                Invoke(c, static x => x.OnStart(), "start");
                if (c.Life.EnableCalled && !c.Life.Destroyed)
                {
                    Register(c);
                }
            }
        }

        _startBatch.Clear();
    }

    public void RunTicks() => _ticks.Run(this);

    public void RunLateTicks() => _lateTicks.Run(this);

    private void Register(Component c)
    {
        var t = TraitsOf(c.GetType());
        if (t.Ticks)
        {
            _ticks.Add(c, t.Order);
        }

        if (t.LateTicks)
        {
            _lateTicks.Add(c, t.Order);
        }
    }

    private void Unregister(Component c)
    {
        _ticks.Remove(c);
        _lateTicks.Remove(c);
    }

    /// <summary>Runs disable and destroy for every component of a destroyed object tree.</summary>
    public void Destroy(SceneObject root)
    {
        var all = new List<Component>();
        Gather(root, all);
        foreach (var c in all)
        {
            if (c.Life.Destroyed)
            {
                continue;
            }

            DisableNow(c);
            c.Life.Destroyed = true;
            _world.Scheduler.RemoveOwner(c);
            _world.Routines.StopAll(c);
            if (c.Life.Created)
            {
                Invoke(c, static x => x.OnDestroy(), "destroy");
            }
        }

        static void Gather(SceneObject o, List<Component> into)
        {
            into.AddRange(o.Components);
            foreach (var child in o.Children)
            {
                Gather(child, into);
            }
        }
    }

    public void Invoke(Component c, Action<Component> callback, string phase)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' failed in its {phase} callback: {ex.GetType().Name}: {ex.Message}");
            _world.OnCallbackException(ex);
        }
    }

    public void Clear()
    {
        _startQueue.Clear();
        _ticks.Clear();
        _lateTicks.Clear();
    }

    /// <summary>What the engine needs to know about a component type, computed once.</summary>
    internal sealed class TypeTraits
    {
        public TypeTraits(Type type)
        {
            Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
            Ticks = Overrides(type, nameof(Component.OnTick));
            LateTicks = Overrides(type, nameof(Component.OnLateTick));
        }

        public int Order { get; }

        public bool Ticks { get; }

        public bool LateTicks { get; }

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>
    /// Components visited in one per-frame phase, sorted by execution order then arrival. Removal leaves a
    /// hole that is compacted after the pass, so a component switched off mid-pass is skipped at once.
    /// </summary>
    private sealed class TickList(bool late)
    {
        private readonly List<Component?> _items = [];
        private readonly List<int> _orders = [];
        private int _holes;
        private bool _running;

        public int Count => _items.Count - _holes;

        public void Add(Component c, int order)
        {
            if (Slot(c) >= 0)
            {
                return;
            }

            // Insert after every entry of the same or lower order.
            var i = _items.Count;
            if (!_running)
            {
                while (i > 0 && _orders[i - 1] > order)
                {
                    i--;
                }
            }

            _items.Insert(i, c);
            _orders.Insert(i, order);
            Reindex(i);
        }

        public void Remove(Component c)
        {
            var i = Slot(c);
            if (i < 0)
            {
                return;
            }

            _items[i] = null;
            SetSlot(c, -1);
            _holes++;
            if (!_running)
            {
                Compact();
            }
        }

        public void Run(Lifecycle owner)
        {
            _running = true;
            try
            {
                var count = _items.Count;
                for (var i = 0; i < count && i < _items.Count; i++)
                {
                    var c = _items[i];
                    if (c is null || c.Object.IsDestroyed)
                    {
                        continue;
                    }

                    try
                    {
                        if (late)
                        {
                            c.OnLateTick();
                        }
                        else
                        {
                            c.OnTick();
                        }
                    }
                    catch (Exception ex)
                    {
                        owner._world.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' failed in its {(late ? "late tick" : "frame tick")}: {ex.GetType().Name}: {ex.Message}");
                        owner._world.OnCallbackException(ex);
                    }
                }
            }
            finally
            {
                _running = false;
            }

            if (_holes > 0)
            {
                Compact();
            }
        }

        public void Clear()
        {
            foreach (var c in _items)
            {
                if (c is not null)
                {
                    SetSlot(c, -1);
                }
            }

            _items.Clear();
            _orders.Clear();
            _holes = 0;
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null)
                {
                    continue;
                }

                _items[w] = c;
                _orders[w] = _orders[r];
                SetSlot(c, w);
                w++;
            }

            _items.RemoveRange(w, _items.Count - w);
            _orders.RemoveRange(w, _orders.Count - w);
            _holes = 0;
        }

        private void Reindex(int from)
        {
            for (var i = from; i < _items.Count; i++)
            {
                if (_items[i] is { } c)
                {
                    SetSlot(c, i);
                }
            }
        }

        private int Slot(Component c) => (late ? c.Life.LateTickSlot : c.Life.TickSlot) - 1;

        private void SetSlot(Component c, int i)
        {
            if (late)
            {
                c.Life.LateTickSlot = i + 1;
            }
            else
            {
                c.Life.TickSlot = i + 1;
            }
        }
    }
}
