using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tintail.Engine;

/// <summary>
/// Runs the component callbacks of one world: activation batches (creation and enable, then start
/// before the first tick), deactivation, the per-frame tick lists and destruction.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, TypeTraits> Traits = new();

    /// <summary>
    /// The order of one callback phase: execution order, then activation. Sorting is not stable, so the
    /// activation sequence (numbered in collection order) breaks the ties.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = static (a, b) =>
    {
        var c = TraitsOf(a.GetType()).Order.CompareTo(TraitsOf(b.GetType()).Order);
        return c != 0 ? c : a.Life.ActivationSeq.CompareTo(b.Life.ActivationSeq);
    };

    private readonly World _world;
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly TickList _ticks = new(late: false);
    private readonly TickList _lateTicks = new(late: true);
    private readonly List<Component> _batch = [];
    private long _activationSeq;

    // The frame time of the last frame ticks, and whether a component fell asleep under another one since.
    private int _tickDtBits;
    private bool _sleptUnderOtherDt;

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

    /// <summary>The components of <paramref name="o"/> and of its active descendants, parents first.</summary>
    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        // By index: a foreach over the read-only list would box its enumerator, in the frame that switches an object off.
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Collect(children[i], into);
            }
        }
    }

    private void RunActivation(List<Component> batch)
    {
        foreach (var c in batch)
        {
            c.Life.ActivationSeq = ++_activationSeq;
        }

        batch.Sort(ByOrder);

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
        Collect(root, _batch);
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

    private void DisableNow(Component c)
    {
        Unregister(c);
        c.Life.Asleep = false; // switched on again, it starts awake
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
            _startBatch.Sort(ByOrder);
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

    /// <summary>The frame ticks; first, when the frame time changed, the sleepers that depend on it wake.</summary>
    public void RunTicks()
    {
        var dt = BitConverter.SingleToInt32Bits(_world.Clock.Dt);
        if (dt != _tickDtBits || _sleptUnderOtherDt)
        {
            _tickDtBits = dt;
            _sleptUnderOtherDt = false;
            WakeForFrameTime(_ticks.Items, dt);
            WakeForFrameTime(_lateTicks.Items, dt);
        }

        _ticks.Run(this);
    }

    /// <summary>Whether <paramref name="c"/> runs now, in a world that lets it, so that it can fall asleep.</summary>
    public bool CanSleep(Component c) => _world.Sleeping && !c.Life.Destroyed && c.Life.EnableCalled && c.IsActiveAndEnabled;

    /// <summary>Every sleeping component wakes (sleeping was switched off).</summary>
    public void WakeAll()
    {
        WakeEvery(_ticks.Items);
        WakeEvery(_lateTicks.Items);

        void WakeEvery(List<Component?> items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i] is { Life.Asleep: true } c)
                {
                    Wake(c);
                }
            }
        }
    }

    /// <summary>Takes <paramref name="c"/> out of the frame passes (see <see cref="TickSleep"/>).</summary>
    public void Sleep(Component c, bool wakeOnFrameTime)
    {
        var dt = BitConverter.SingleToInt32Bits(_world.Clock.Dt);
        c.Life.WakesOnFrameTime = wakeOnFrameTime;
        c.Life.SleptDtBits = dt;
        if (wakeOnFrameTime && dt != _tickDtBits)
        {
            _sleptUnderOtherDt = true;
        }

        if (!c.Life.Asleep)
        {
            c.Life.Asleep = true;
            _ticks.SetAwake(c, false);
            _lateTicks.SetAwake(c, false);
        }
    }

    /// <summary>Puts <paramref name="c"/> back into the frame passes, at its places.</summary>
    public void Wake(Component c)
    {
        if (!c.Life.Asleep)
        {
            return;
        }

        c.Life.Asleep = false;
        _ticks.SetAwake(c, true);
        _lateTicks.SetAwake(c, true);
    }

    private void WakeForFrameTime(List<Component?> items, int dt)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is { Life: { Asleep: true, WakesOnFrameTime: true } } c && c.Life.SleptDtBits != dt)
            {
                Wake(c);
            }
        }
    }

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
            c.Sleeper?.Release();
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
        // Callbacks also run outside a frame (an object added or switched on by the host).
        using var running = _world.Enter();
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
            Ticks = Overrides(type, nameof(Component.OnTick), Type.EmptyTypes);
            LateTicks = Overrides(type, nameof(Component.OnLateTick), Type.EmptyTypes);
            Reacts = Overrides(type, nameof(Component.OnTriggerContact), [typeof(Collider)]);
        }

        public int Order { get; }

        public bool Ticks { get; }

        public bool LateTicks { get; }

        /// <summary>Does something with a trigger contact: without one on either object, a contact has no effect.</summary>
        public bool Reacts { get; }

        private static bool Overrides(Type type, string name, Type[] parameters)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>
    /// Components visited in one per-frame phase, sorted by execution order then arrival. Removal leaves a
    /// hole that is compacted after the pass, so a component switched off mid-pass is skipped at once. A
    /// component added mid-pass waits in a queue and is merged into its place after the pass, so it first
    /// runs in the next pass, already in order. A sleeping component keeps its place but its bit in the
    /// awake set is clear: a pass reads the set a word at a time and never visits it; one woken mid-pass
    /// runs in this pass if its place is still ahead.
    /// </summary>
    private sealed class TickList(bool late)
    {
        /// <summary>The slot value of a component waiting in <see cref="_queued"/>.</summary>
        private const int QueuedSlot = -1;

        private readonly List<Component?> _items = [];
        private readonly List<int> _orders = [];
        private readonly List<Component> _queued = [];
        private ulong[] _awake = new ulong[1];
        private int _holes;
        private bool _running;

        public int Count => _items.Count - _holes + _queued.Count;

        /// <summary>The listed components, with null holes (the queued ones are not in it).</summary>
        public List<Component?> Items => _items;

        /// <summary>Sets or clears a listed component's awake bit; a queued one takes its bit when it is placed.</summary>
        public void SetAwake(Component c, bool awake)
        {
            var slot = RawSlot(c);
            if (slot > 0)
            {
                SetBit(slot - 1, awake);
            }
        }

        public void Add(Component c, int order)
        {
            var slot = RawSlot(c);
            if (slot != 0)
            {
                return; // listed or queued already
            }

            if (_running)
            {
                SetRawSlot(c, QueuedSlot);
                _queued.Add(c);
                return;
            }

            Place(c, order);
        }

        public void Remove(Component c)
        {
            var slot = RawSlot(c);
            if (slot == QueuedSlot)
            {
                _queued.Remove(c);
                SetRawSlot(c, 0);
                return;
            }

            if (slot == 0)
            {
                return;
            }

            _items[slot - 1] = null;
            SetBit(slot - 1, false);
            SetRawSlot(c, 0);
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
                // Bits at or past the end are clear, and the list does not grow during the pass (additions queue).
                var count = _items.Count;
                for (var w = 0; w << 6 < count; w++)
                {
                    var from = 0;
                    while (from < 64)
                    {
                        // Read again after every call: a call may wake one further on in this word.
                        var bits = _awake[w] & (ulong.MaxValue << from);
                        if (bits == 0)
                        {
                            break;
                        }

                        var b = BitOperations.TrailingZeroCount(bits);
                        from = b + 1;
                        var i = (w << 6) + b;
                        if (i >= count || i >= _items.Count)
                        {
                            break;
                        }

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
            }
            finally
            {
                _running = false;
            }

            if (_holes > 0)
            {
                Compact();
            }

            if (_queued.Count > 0)
            {
                MergeQueued();
            }
        }

        public void Clear()
        {
            foreach (var c in _items)
            {
                if (c is not null)
                {
                    SetRawSlot(c, 0);
                }
            }

            foreach (var c in _queued)
            {
                SetRawSlot(c, 0);
            }

            _items.Clear();
            _orders.Clear();
            _queued.Clear();
            Array.Clear(_awake);
            _holes = 0;
        }

        /// <summary>Inserts <paramref name="c"/> after every entry of the same or a lower order.</summary>
        private void Place(Component c, int order)
        {
            var i = _items.Count;
            while (i > 0 && _orders[i - 1] > order)
            {
                i--;
            }

            _items.Insert(i, c);
            _orders.Insert(i, order);
            Reindex(i);
        }

        /// <summary>Places the components queued during a pass, in the order they arrived.</summary>
        private void MergeQueued()
        {
            for (var i = 0; i < _queued.Count; i++)
            {
                var c = _queued[i];
                SetRawSlot(c, 0);
                Place(c, TraitsOf(c.GetType()).Order);
            }

            _queued.Clear();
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
                SetRawSlot(c, w + 1);
                w++;
            }

            for (var k = w; k < _items.Count; k++)
            {
                SetBit(k, false);
            }

            _items.RemoveRange(w, _items.Count - w);
            _orders.RemoveRange(w, _orders.Count - w);
            _holes = 0;
            Reindex(0);
        }

        private void Reindex(int from)
        {
            if (_awake.Length << 6 < _items.Count)
            {
                Array.Resize(ref _awake, Math.Max(_awake.Length * 2, (_items.Count + 63) >> 6));
            }

            for (var i = from; i < _items.Count; i++)
            {
                if (_items[i] is { } c)
                {
                    SetRawSlot(c, i + 1);
                    SetBit(i, !c.Life.Asleep);
                }
                else
                {
                    SetBit(i, false);
                }
            }
        }

        private void SetBit(int i, bool on)
        {
            ref var word = ref _awake[i >> 6];
            var mask = 1UL << (i & 63);
            word = on ? word | mask : word & ~mask;
        }

        /// <summary>0: not listed; <see cref="QueuedSlot"/>: queued; otherwise the index in the list plus one.</summary>
        private int RawSlot(Component c) => late ? c.Life.LateTickSlot : c.Life.TickSlot;

        private void SetRawSlot(Component c, int slot)
        {
            if (late)
            {
                c.Life.LateTickSlot = slot;
            }
            else
            {
                c.Life.TickSlot = slot;
            }
        }
    }
}
