namespace Tintail.Engine;

/// <summary>
/// Trigger contacts between the world's colliders, found once per frame before the start callbacks and
/// the frame ticks. Each collider is swept from the pose it had at the previous detection to its current
/// pose, so a fast object cannot jump over a thin trigger between two frames. A pair whose volumes start
/// to overlap (at least one of them a trigger, on two different objects, not of one contact group) gets one contact, delivered to
/// every active, enabled component on both objects; it gets another only after the two have been apart
/// for a detection.
/// </summary>
/// <remarks>
/// Broadphase: sort-and-sweep along z, the track's axis, over the swept world bounds. The sorted order
/// is kept from frame to frame and repaired by insertion sort, so a steady frame costs about n plus the
/// number of bound overlaps along z, and allocates nothing.
/// <para>
/// What stands still is not visited. A collider that a detection measured standing still (and that has not
/// changed since) rests: it leaves the measured list for a second sorted list that no frame walks, keeping
/// its world shape and bounds, and the pairs it touches with other resting colliders keep their answer
/// (they stand where that answer was found). Each measured collider looks up the resting ones its bounds
/// reach along z. A resting collider is woken by whatever could change its answers: its transform going
/// stale (its own pose, an ancestor's, a new parent: told by the transform), a new size or centre, another
/// trigger flag or contact group, a teleport, being switched off. Waking it when nothing changed gives the
/// same answers as letting it rest, so a wake too many costs a measurement, never a contact.
/// </para>
/// <para>
/// Only contacts that can have an effect are looked for. A contact is delivered to the components of the
/// two objects, and most objects have none that does anything with one (an obstacle, an enemy's piece, a
/// gate: only what touches them reacts); so a pair is tested only when one of its objects reacts
/// (<see cref="SceneObject.ReactsToContacts"/>), and a moving collider on an object that does not react,
/// along z out of reach of every collider that does, is not measured at all: each detection only records
/// where it stands, so that the sweep it makes when one comes near starts where the last detection left it.
/// An object that starts to react (a component added while it runs) takes what it overlaps at its first
/// detection as touching already, as if it had reacted all along.
/// </para>
/// <para>
/// Contacts are delivered in the order a sweep over all colliders sorted together meets them (by the
/// first collider's place, then the second's), whichever list each one is in: the order counts when one
/// delivery switches off what a later one would reach (a death before a gate).
/// </para>
/// </remarks>
public sealed class Physics
{
    // More newcomers than this in one detection (a scene load, a burst of clones): sort from scratch.
    private const int FullSortThreshold = 32;
    private const int MaxTurnSteps = 16;
    private const float MinTurnStep = 1e-3f;

    // A collider longer than this along z never rests, so that the look-up of the resting colliders a
    // measured one reaches stays short: a long one is measured and finds its pairs by its own sweep.
    private const float LongestResting = 16f;

    // A collider rests after this many detections in a row found it standing still: one that only pauses
    // (at the turn of a swing) is not moved out of the measured list and back. Resting earlier or later
    // gives the same answers; this only saves the moves.
    private const int StillDetectionsToRest = 3;

    // What an out-of-reach collider's cheap bounds add on each side along z, so that they surely hold the
    // bounds a full measurement would find (those are rounded through more operations).
    private const float ReachPadding = 1e-3f;
    private const float ReachPaddingPerUnit = 1e-5f;

    private readonly World _world;
    private readonly List<Collider> _joining = [];
    private readonly List<Collider> _woken = [];
    private readonly List<Contact> _contacts = [];
    private readonly List<PairKey> _moving = [];

    // The measured colliders (moving, woken, joined, or not yet resting), sorted by EntryOrder.
    private Entry[] _entries = new Entry[64];
    private int _count;

    // The resting colliders, sorted by EntryOrder; a hole (a collider woken or gone) has no collider but
    // keeps its place's bounds, so that the order holds for the look-ups until the list is compacted.
    private Entry[] _rest = new Entry[64];
    private int _restCount;
    private int _restHoles;
    private float _restReach;
    private Entry[] _settling = new Entry[16];
    private int _settlingCount;

    // Where along z the colliders of reacting objects reach at this detection (merged, sorted), those of the
    // resting ones kept from the last time the resting list changed, and how many of those rest.
    private Span1[] _reach = new Span1[16];
    private int _reachCount;
    private Span1[] _restingReach = new Span1[16];
    private int _restingReachCount;
    private int _restingReacting;
    private bool _restingReachStale;

    // Moving colliders of objects that do not react, out of reach of those that do at the last detection.
    private Far[] _far = new Far[16];
    private int _farCount;
    private bool _farChanged;
    private Entry[] _recalled = new Entry[16];
    private int _recalledCount;

    // For each measured place, the next place at or after it whose collider reacts (the count past the end).
    private int[] _nextReacting = new int[65];

    // Pairs that touched at the last detection: those with a measured collider, and those of two resting ones.
    private HashSet<PairKey> _touching = [];
    private HashSet<PairKey> _detected = [];
    private readonly HashSet<PairKey> _restPairs = [];
    private bool _restPairsChanged;
    private int _lastId;
    private int _registered;
    private bool _detecting;

    internal Physics(World world)
    {
        _world = world;

        // The runtime makes its sorter for a type at the first sort of that type in the process: sorting two
        // contacts here makes it with the world, not in the first frame where two contacts come at once.
        Array.Sort(new Contact[2], SweepOrder);
    }

    /// <summary>The colliders taking part in contacts (enabled, on active objects).</summary>
    public int ColliderCount => _registered;

    /// <summary>The pairs found overlapping at the last detection.</summary>
    public int TouchingPairCount => _touching.Count + _restPairs.Count;

    /// <summary>The colliders resting after the last detection (not measured again until something about them changes).</summary>
    public int RestingCount => _restCount - _restHoles;

    /// <summary>The moving colliders that the last detection left out of reach of every reacting one (only their poses are recorded).</summary>
    public int OutOfReachCount => _farCount;

    /// <summary>
    /// Says that the colliders on <paramref name="obj"/> and its descendants were placed rather than moved:
    /// the next detection tests them where they are now and does not sweep the way from their last pose.
    /// </summary>
    public void Teleported(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                c.State.HasStart = false;
                Wake(c);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Teleported(children[i]);
        }
    }

    internal void Register(Collider c)
    {
        if (c.State.Id != 0)
        {
            return;
        }

        _lastId = _lastId == int.MaxValue ? 1 : _lastId + 1;
        c.State.Id = _lastId;
        c.State.HasStart = false;
        c.State.Still = false;
        c.State.StillCount = 0;
        c.State.RestSlot = 0;
        c.State.RestPairs = 0;
        c.State.WakeQueued = false;
        c.State.Detected = false;
        c.State.Quiet = false;
        c.State.Far = false;
        _registered++;
        if (!c.State.Joining)
        {
            c.State.Joining = true;
            _joining.Add(c);
        }

        // Room for every collider to be woken in one frame, so that waking never grows the list.
        _woken.EnsureCapacity(_registered);
    }

    internal void Unregister(Collider c)
    {
        if (c.State.Id == 0)
        {
            return;
        }

        // A measured entry and the pairs go stale with the id; the next detection drops them.
        if (c.State.RestSlot != 0)
        {
            LeaveRest(c);
        }

        if (c.State.RestPairs != 0)
        {
            _restPairsChanged = true;
        }

        _farChanged |= c.State.Far;
        c.PoseWatch.Watch(null);
        c.State.Id = 0;
        _registered--;
    }

    /// <summary>Every resting collider is measured again from the next detection on (sleeping was switched off).</summary>
    internal void WakeAll()
    {
        for (var i = 0; i < _restCount; i++)
        {
            if (_rest[i].Collider is { } c)
            {
                Wake(c);
            }
        }
    }

    /// <summary>Something about a resting collider may have changed: the next detection measures it again.</summary>
    internal void Wake(Collider c)
    {
        _farChanged |= c.State.Far; // out of reach: the next detection reads what changed
        if (c.State.RestSlot != 0 && !c.State.WakeQueued)
        {
            c.State.WakeQueued = true;
            _woken.Add(c);
        }
    }

    /// <summary>
    /// <paramref name="obj"/> got its first component that reacts to contacts: its colliders are measured
    /// from the next detection on, and that detection takes what they overlap at its start as touching
    /// already (their pairs with objects that did not react were not followed).
    /// </summary>
    internal void StartedReacting(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { State.Id: not 0 } c)
            {
                c.State.Quiet = c.State.Detected;
                Wake(c);
            }
        }
    }

    /// <summary>A destroyed object's colliders leave, whether or not their disable callback ran.</summary>
    internal void Forget(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                Unregister(c);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Forget(children[i]);
        }
    }

    /// <summary>
    /// End of the frame: colliders that joined after this frame's detection start their first sweep from
    /// where the frame left them (the others continue from the pose their last detection ended at).
    /// </summary>
    internal void RecordPoses()
    {
        for (var i = 0; i < _joining.Count; i++)
        {
            var c = _joining[i];
            if (c.State.Id != 0 && !c.State.HasStart)
            {
                c.State.Start = Pose.Of(c.Transform);
                c.State.HasStart = true;
            }
        }
    }

    internal void DetectContacts()
    {
        if (_detecting)
        {
            return;
        }

        _detecting = true;
        try
        {
            DropStale();
            var joined = MergeJoining();
            WakeResting();
            if (_restHoles > 32 && 2 * _restHoles > _restCount)
            {
                JoinRest(); // mostly holes (a scene left, a crowd woke): close them
            }

            if (_restPairsChanged)
            {
                SortOutRestPairs();
            }

            for (var i = 0; i < _count; i++)
            {
                Prepare(ref _entries[i]);
            }

            if (joined > FullSortThreshold)
            {
                Array.Sort(_entries, 0, _count, EntryOrder.Instance);
            }
            else
            {
                InsertionSort(_entries, _count);
            }

            FindReach();
            var far = _world.Sleeping;
            if (far)
            {
                SendAway();
            }

            Recall(far);
            FindPairs();
            (_touching, _detected) = (_detected, _touching);
            _detected.Clear();
            if (_contacts.Count > 1)
            {
                _contacts.Sort(SweepOrder);
            }

            Deliver();
            Settle();
        }
        finally
        {
            _contacts.Clear();
            _detecting = false;
        }
    }

    private void DropStale()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            if (_entries[r].Collider.State.Id == _entries[r].Id)
            {
                _entries[w++] = _entries[r];
            }
        }

        Array.Clear(_entries, w, _count - w);
        _count = w;

        if (!_farChanged)
        {
            return;
        }

        // Out-of-reach colliders that left (a new registration starts measured) are dropped before any is sent away again.
        w = 0;
        for (var r = 0; r < _farCount; r++)
        {
            ref var s = ref _far[r].Collider.State;
            if (s.Id != 0 && s.Far)
            {
                if (w != r)
                {
                    _far[w] = _far[r];
                }

                w++;
            }
        }

        Array.Clear(_far, w, _farCount - w);
        _farCount = w;
    }

    private int MergeJoining()
    {
        var joined = 0;
        for (var i = 0; i < _joining.Count; i++)
        {
            var c = _joining[i];
            c.State.Joining = false;
            if (c.State.Id == 0)
            {
                continue;
            }

            AddMeasured(new Entry { Collider = c, Id = c.State.Id });
            joined++;
        }

        _joining.Clear();
        if (joined > 0)
        {
            // Room for all of them in each list (they may all wake, or all settle, in one detection), and for
            // the pairs a crowd of this size makes, so that a busier frame later grows nothing.
            var all = _count + _restCount - _restHoles;
            Reserve(ref _entries, all);
            Reserve(ref _settling, all);
            Reserve(ref _rest, all);
            Reserve(ref _recalled, all);
            ReserveArray(ref _far, all);
            ReserveArray(ref _reach, all);
            ReserveArray(ref _restingReach, all);
            ReserveArray(ref _nextReacting, Math.Max(_entries.Length, all) + 1);
            var room = 4 * all;
            _touching.EnsureCapacity(room);
            _detected.EnsureCapacity(room);
            _restPairs.EnsureCapacity(room);
            _contacts.EnsureCapacity(room);
            _moving.EnsureCapacity(room);
        }

        return joined;
    }

    private static void ReserveArray<T>(ref T[] list, int count)
    {
        if (list.Length < count)
        {
            Array.Resize(ref list, Math.Max(count, list.Length * 2));
        }
    }

    private static void Reserve(ref Entry[] list, int count)
    {
        if (list.Length < count)
        {
            Array.Resize(ref list, Math.Max(count, list.Length * 2));
        }
    }

    private void AddMeasured(in Entry e)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_count++] = e;
        if (_nextReacting.Length <= _entries.Length)
        {
            Array.Resize(ref _nextReacting, _entries.Length + 1);
        }
    }

    /// <summary>The resting colliders woken since the last detection go back to the measured list, as they rested.</summary>
    private void WakeResting()
    {
        for (var i = 0; i < _woken.Count; i++)
        {
            var c = _woken[i];
            ref var s = ref c.State;
            s.WakeQueued = false;
            if (s.RestSlot == 0)
            {
                continue; // gone, or woken twice
            }

            AddMeasured(in _rest[s.RestSlot - 1]);
            LeaveRest(c);
            s.StillCount = 0;
            if (s.RestPairs != 0)
            {
                _restPairsChanged = true;
            }
        }

        _woken.Clear();
    }

    private void LeaveRest(Collider c)
    {
        ref var hole = ref _rest[c.State.RestSlot - 1];
        _restingReachStale |= hole.Reacts;
        hole.Collider = null!;
        hole.Object = null!;
        hole.Group = null;
        c.State.RestSlot = 0;
        _restHoles++;
    }

    /// <summary>
    /// Pairs of two resting colliders where one no longer rests: those of a woken collider join the pairs
    /// the detection compares with what it finds, those of a collider that left are dropped.
    /// </summary>
    private void SortOutRestPairs()
    {
        _restPairsChanged = false;
        _moving.Clear();
        foreach (var key in _restPairs)
        {
            ref var a = ref key.A.State;
            ref var b = ref key.B.State;
            if (a.Id != key.IdA || b.Id != key.IdB || a.RestSlot == 0 || b.RestSlot == 0)
            {
                _moving.Add(key);
            }
        }

        for (var i = 0; i < _moving.Count; i++)
        {
            var key = _moving[i];
            _restPairs.Remove(key);
            ref var a = ref key.A.State;
            ref var b = ref key.B.State;
            var live = a.Id == key.IdA && b.Id == key.IdB;
            if (a.Id == key.IdA)
            {
                a.RestPairs--;
            }

            if (b.Id == key.IdB)
            {
                b.RestPairs--;
            }

            if (live)
            {
                _touching.Add(key);
            }
        }

        _moving.Clear();
    }

    /// <summary>
    /// The collider's poses and shapes for this sweep, and its swept world bounds. A collider that stood
    /// still through the last sweep and has not moved or changed since keeps what that sweep measured.
    /// </summary>
    private void Prepare(ref Entry e)
    {
        var c = e.Collider;
        ref var s = ref c.State;
        var version = c.Transform.WorldPoseVersion;
        e.Trigger = c.IsTrigger;
        e.Group = c.ContactGroup;
        e.Reacts = c.Object.ReactsToContacts;
        e.Quiet = s.Quiet;
        s.Detected = true;
        if (s.Still && !s.Reshaped && version == s.PosedVersion)
        {
            s.HasStart = true;
            return;
        }

        s.Reshaped = false;
        s.PosedVersion = version;
        var to = Pose.Of(c.Transform);
        var from = s.HasStart ? s.Start : to;
        s.From = from;
        s.To = to;
        s.Start = to; // where the next sweep begins
        s.HasStart = true;
        s.ShapeTo = c.ShapeAt(to);
        s.ShapeFrom = from == to ? s.ShapeTo : c.ShapeAt(from);
        s.Turns = from.Rotation != to.Rotation || from.Scale != to.Scale;
        s.Still = from == to;
        Vec3 min, max;
        if (!s.Turns)
        {
            // Centre and extents move linearly, so the bounds at the two ends hold every pose between.
            var b0 = s.ShapeFrom.Bounds;
            var b1 = s.ShapeTo.Bounds;
            min = Vec3.Min(b0.Min, b1.Min);
            max = Vec3.Max(b0.Max, b1.Max);
        }
        else
        {
            var reach = c.ReachAt(Vec3.Max(Vec3.Abs(from.Scale), Vec3.Abs(to.Scale)));
            min = Vec3.Min(from.Position, to.Position) - new Vec3(reach);
            max = Vec3.Max(from.Position, to.Position) + new Vec3(reach);
            s.Reach = reach;
        }

        s.TurnArcKnown = false; // measured when a pair needs it (most never do)

        e.Id = s.Id;
        e.Object = c.Object;
        if (float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            e.Min = min;
            e.Max = max;
            return;
        }

        // A broken pose (NaN, infinity) would spoil the sort for everyone: park it at the end, touching nothing.
        e.Min = new Vec3(float.PositiveInfinity);
        e.Max = new Vec3(float.NegativeInfinity);
        if (!s.Warned)
        {
            s.Warned = true;
            _world.Log.Warn($"Collider on '{c.Object.Name}' has no finite world position; it takes part in no contacts until it has.");
        }
    }

    private static void InsertionSort(Entry[] entries, int count)
    {
        for (var i = 1; i < count; i++)
        {
            if (!EntryOrder.Before(entries[i], entries[i - 1]))
            {
                continue;
            }

            var x = entries[i];
            var j = i - 1;
            while (j >= 0 && EntryOrder.Before(x, entries[j]))
            {
                entries[j + 1] = entries[j];
                j--;
            }

            entries[j + 1] = x;
        }
    }

    /// <summary>
    /// Where the colliders of reacting objects reach along z at this detection: the measured ones' bounds (in
    /// their sorted order) merged with those of the resting ones.
    /// </summary>
    private void FindReach()
    {
        if (_restingReachStale)
        {
            FindRestingReach();
        }

        _reachCount = 0;
        var r = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!e.Reacts || !(e.Min.Z <= e.Max.Z))
            {
                continue;
            }

            while (r < _restingReachCount && _restingReach[r].Lo <= e.Min.Z)
            {
                AddReach(_restingReach[r++]);
            }

            AddReach(new Span1(e.Min.Z, e.Max.Z));
        }

        while (r < _restingReachCount)
        {
            AddReach(_restingReach[r++]);
        }
    }

    private void AddReach(Span1 span)
    {
        if (_reachCount > 0 && span.Lo <= _reach[_reachCount - 1].Hi)
        {
            ref var last = ref _reach[_reachCount - 1];
            last.Hi = MathF.Max(last.Hi, span.Hi);
            return;
        }

        if (_reachCount == _reach.Length)
        {
            Array.Resize(ref _reach, _reach.Length * 2);
        }

        _reach[_reachCount++] = span;
    }

    /// <summary>Whether [lo, hi] along z meets the reach of a reacting collider at this detection.</summary>
    private bool InReach(float lo, float hi)
    {
        int a = 0, b = _reachCount;
        while (a < b)
        {
            var mid = (a + b) >>> 1;
            if (_reach[mid].Hi < lo)
            {
                a = mid + 1;
            }
            else
            {
                b = mid;
            }
        }

        return a < _reachCount && _reach[a].Lo <= hi;
    }

    /// <summary>
    /// Measured colliders of objects that do not react, moving and out of reach of every reacting collider,
    /// leave the measured list: no pair of theirs can have an effect at this detection.
    /// </summary>
    private void SendAway()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            ref var e = ref _entries[r];
            ref var s = ref e.Collider.State;
            if (!e.Reacts && !s.Still && e.Min.Z <= e.Max.Z && !InReach(e.Min.Z, e.Max.Z))
            {
                if (_farCount == _far.Length)
                {
                    Array.Resize(ref _far, _far.Length * 2);
                }

                _far[_farCount++] = new Far
                {
                    Collider = e.Collider,
                    Transform = e.Collider.Transform,
                    Start = s.Start,
                    HasStart = true,
                    Version = s.PosedVersion,
                    Lo = e.Min.Z,
                    Hi = e.Max.Z,
                    ReachScale = new Vec3(float.NaN), // measured at its first detection away
                };
                s.Far = true;
                s.Still = false; // what it measured goes stale while it is away
                s.StillCount = 0;
                continue;
            }

            if (w != r)
            {
                _entries[w] = e;
            }

            w++;
        }

        Array.Clear(_entries, w, _count - w);
        _count = w;
    }

    /// <summary>
    /// The colliders out of reach at the last detection: each records where it stands, for the sweep it makes
    /// once it is measured again, which it is when its bounds come within reach of a reacting collider, when
    /// its object starts to react, when it has stood still long enough to rest, when its pose is broken (to be
    /// reported), or when the world lets nothing sleep (<paramref name="far"/> false).
    /// </summary>
    private void Recall(bool far)
    {
        _recalledCount = 0;
        var w = 0;
        var changed = _farChanged;
        _farChanged = false;
        for (var r = 0; r < _farCount; r++)
        {
            ref var f = ref _far[r];
            var c = f.Collider;
            if (far && (!changed || Unchanged(ref f)) && StaysAway(ref f))
            {
                if (w != r)
                {
                    _far[w] = f;
                }

                w++;
                continue;
            }

            ref var s = ref c.State;
            s.Far = false;
            s.Start = f.Start;
            s.HasStart = f.HasStart;
            s.StillCount = f.StillCount;
            var e = new Entry { Collider = c, Id = s.Id };
            Prepare(ref e);
            _recalled[_recalledCount++] = e;
        }

        Array.Clear(_far, w, _farCount - w);
        _farCount = w;
        if (_recalledCount == 0)
        {
            return;
        }

        // Into their places in the measured list, merged from the back.
        InsertionSort(_recalled, _recalledCount);
        var total = _count + _recalledCount;
        Reserve(ref _entries, total);
        ReserveArray(ref _nextReacting, _entries.Length + 1);
        var i = _count - 1;
        var k = _recalledCount - 1;
        for (var d = total - 1; d >= 0 && k >= 0; d--)
        {
            if (i >= 0 && EntryOrder.Before(in _recalled[k], in _entries[i]))
            {
                _entries[d] = _entries[i--];
            }
            else
            {
                _entries[d] = _recalled[k--];
            }
        }

        _count = total;
        Array.Clear(_recalled, 0, _recalledCount);
        _recalledCount = 0;
    }

    /// <summary>
    /// What changed about an out-of-reach collider since the last detection, which only its state tells: a
    /// teleport (its next sweep starts where it stands) and a new size or centre (its reach is measured again).
    /// False when its object now reacts: it is measured again.
    /// </summary>
    private static bool Unchanged(ref Far f)
    {
        var c = f.Collider;
        ref var s = ref c.State;
        if (!s.HasStart)
        {
            f.HasStart = false;
            s.HasStart = true;
        }

        if (s.Reshaped)
        {
            f.ReachScale = new Vec3(float.NaN);
            f.Version = ~f.Version; // measured again where it stands
        }

        return !c.Object.ReactsToContacts;
    }

    /// <summary>
    /// An out-of-reach collider's detection: where it stands now becomes the start of its next sweep, unless
    /// its sweep from the last one could come within reach (or it stood still long enough to rest, or its
    /// pose is broken): then false, and it is measured from the pose the last detection left it at.
    /// </summary>
    private bool StaysAway(ref Far f)
    {
        var version = f.Transform.WorldPose(out var position, out var rotation, out var scale);
        if (version == f.Version && f.HasStart)
        {
            return ++f.StillCount < StillDetectionsToRest && !InReach(f.Lo, f.Hi);
        }

        var to = new Pose(position, rotation, scale);
        var from = f.HasStart ? f.Start : to;
        var absScale = Vec3.Max(Vec3.Abs(from.Scale), Vec3.Abs(to.Scale));
        if (absScale != f.ReachScale)
        {
            f.ReachScale = absScale;
            var r = f.Collider.ReachAt(absScale);
            f.Reach = r + ReachPadding + (r * ReachPaddingPerUnit);
        }

        var lo = MathF.Min(from.Position.Z, to.Position.Z);
        var hi = MathF.Max(from.Position.Z, to.Position.Z);
        lo -= f.Reach + (MathF.Abs(lo) * ReachPaddingPerUnit);
        hi += f.Reach + (MathF.Abs(hi) * ReachPaddingPerUnit);
        if (!float.IsFinite(lo + hi) || InReach(lo, hi))
        {
            return false;
        }

        var still = from.Position == to.Position && from.Rotation == to.Rotation && from.Scale == to.Scale;
        f.StillCount = still ? f.StillCount + 1 : 0;
        if (f.StillCount >= StillDetectionsToRest)
        {
            return false;
        }

        f.Start = to;
        f.HasStart = true;
        f.Version = version;
        f.Lo = lo;
        f.Hi = hi;
        return true;
    }

    /// <summary>
    /// The pairs of this detection, all of which involve a measured collider and one whose object reacts:
    /// each measured collider looks forward along the measured list at what its bounds reach (all of it when
    /// it reacts itself, else only the reacting ones), and up the resting colliders whose bounds reach it, on
    /// either side of it in the order. Two resting colliders stand where the pair's last answer was found, so
    /// that answer holds (it stays in <see cref="_restPairs"/>).
    /// </summary>
    private void FindPairs()
    {
        var entries = _entries;
        var next = _nextReacting;
        next[_count] = _count;
        for (var i = _count - 1; i >= 0; i--)
        {
            next[i] = entries[i].Reacts ? i : next[i + 1];
        }

        for (var i = 0; i < _count; i++)
        {
            ref readonly var a = ref entries[i];
            if (a.Reacts)
            {
                for (var j = i + 1; j < _count; j++)
                {
                    ref readonly var b = ref entries[j];
                    if (b.Min.Z > a.Max.Z)
                    {
                        break;
                    }

                    TestPair(in a, in b);
                }
            }
            else
            {
                for (var j = next[i + 1]; j < _count; j = next[j + 1])
                {
                    ref readonly var b = ref entries[j];
                    if (b.Min.Z > a.Max.Z)
                    {
                        break;
                    }

                    TestPair(in a, in b);
                }
            }

            if (_restCount > _restHoles && (a.Reacts || _restingReacting > 0))
            {
                PairWithResting(in a);
            }
        }
    }

    /// <summary>The pairs of measured <paramref name="a"/> with the resting colliders its bounds reach along z.</summary>
    private void PairWithResting(in Entry a)
    {
        // A resting collider before a in the order starts no lower than a's low end less the longest resting one.
        var lowest = a.Min.Z - _restReach;
        if (!(lowest <= a.Max.Z))
        {
            return; // parked: touches nothing
        }

        var rest = _rest;
        int lo = 0, hi = _restCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (rest[mid].Min.Z < lowest)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        for (var j = lo; j < _restCount; j++)
        {
            ref readonly var b = ref rest[j];
            if (b.Min.Z > a.Max.Z)
            {
                break;
            }

            if (b.Collider is null || (!a.Reacts && !b.Reacts))
            {
                continue;
            }

            if (EntryOrder.Before(in b, in a))
            {
                if (b.Max.Z >= a.Min.Z)
                {
                    TestPair(in b, in a);
                }
            }
            else
            {
                TestPair(in a, in b);
            }
        }
    }

    /// <summary>One candidate pair, <paramref name="a"/> before <paramref name="b"/> in the sorted order.</summary>
    private void TestPair(in Entry a, in Entry b)
    {
        if ((!a.Trigger && !b.Trigger) || (!a.Reacts && !b.Reacts) || a.Object == b.Object || (a.Group is not null && a.Group == b.Group)
            || a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y)
        {
            return;
        }

        if (!SweptOverlap(ref a.Collider.State, ref b.Collider.State, a.Collider, b.Collider))
        {
            return;
        }

        var key = new PairKey(a.Collider, a.Id, b.Collider, b.Id);
        _detected.Add(key);
        if (_touching.Contains(key))
        {
            return;
        }

        // A pair of two objects that did not react at the last detection was not followed: the object that
        // started to react since takes what it overlapped then as touching already.
        if ((a.Quiet || b.Quiet) && (a.Quiet || !a.Reacts) && (b.Quiet || !b.Reacts)
            && Overlap.AtRest(a.Collider.State.ShapeFrom, b.Collider.State.ShapeFrom))
        {
            return;
        }

        _contacts.Add(new Contact(a.Collider, a.Id, b.Collider, b.Id, a.Min.Z, b.Min.Z));
    }

    /// <summary>
    /// After the deliveries: a measured collider found standing still in enough detections in a row, and not
    /// changed since it was measured, rests from the next detection on; its touching pairs with other
    /// resting colliders keep their answer.
    /// </summary>
    private void Settle()
    {
        var sleeping = _world.Sleeping;
        var w = 0;
        _settlingCount = 0;
        for (var r = 0; r < _count; r++)
        {
            ref var e = ref _entries[r];
            var c = e.Collider;
            ref var s = ref c.State;
            s.Quiet = false;
            e.Quiet = false;
            if (s.Id == e.Id && s.Still && s.StillCount < StillDetectionsToRest)
            {
                s.StillCount++;
            }

            if (s.Id == e.Id && s.Still && s.StillCount >= StillDetectionsToRest && sleeping && CanRest(in e))
            {
                if (_settlingCount == _settling.Length)
                {
                    Array.Resize(ref _settling, _settling.Length * 2);
                }

                _settling[_settlingCount++] = e;
                c.PoseWatch.Watch(c.Transform); // resting from now on: its transform's next change wakes it
                continue;
            }

            if (!s.Still)
            {
                s.StillCount = 0;
            }

            if (w != r)
            {
                _entries[w] = e;
            }

            w++;
        }

        if (_settlingCount == 0)
        {
            return;
        }

        Array.Clear(_entries, w, _count - w);
        _count = w;
        JoinRest();

        // Pairs that touched at this detection and now lie between two resting colliders keep their answer there.
        _moving.Clear();
        foreach (var key in _touching)
        {
            if (key.A.State.RestSlot != 0 && key.B.State.RestSlot != 0 && key.A.State.Id == key.IdA && key.B.State.Id == key.IdB)
            {
                _moving.Add(key);
            }
        }

        for (var i = 0; i < _moving.Count; i++)
        {
            var key = _moving[i];
            _touching.Remove(key);
            if (_restPairs.Add(key))
            {
                key.A.State.RestPairs++;
                key.B.State.RestPairs++;
            }
        }

        _moving.Clear();
    }

    /// <summary>Whether a still measured collider is as it was measured, and short enough along z, to rest.</summary>
    private static bool CanRest(in Entry e)
    {
        var c = e.Collider;
        ref var s = ref c.State;
        return !s.Reshaped && e.Max.Z - e.Min.Z <= LongestResting && c.IsTrigger == e.Trigger && c.ContactGroup == e.Group
            && c.Transform.WorldPoseVersion == s.PosedVersion;
    }

    /// <summary>The settling colliders join the resting list in their places (holes are dropped on the way).</summary>
    private void JoinRest()
    {
        InsertionSort(_settling, _settlingCount);
        var kept = _restCount - _restHoles;
        var total = kept + _settlingCount;
        if (total > _rest.Length)
        {
            var grown = new Entry[Math.Max(total, _rest.Length * 2)];
            Array.Copy(_rest, grown, _restCount);
            _rest = grown;
        }

        // Drop the holes, then merge from the back so that nothing is overwritten before it is moved.
        var w = 0;
        for (var r = 0; r < _restCount; r++)
        {
            if (_rest[r].Collider is not null)
            {
                _rest[w++] = _rest[r];
            }
        }

        var i = kept - 1;
        var k = _settlingCount - 1;
        for (var d = total - 1; d >= 0; d--)
        {
            if (k < 0 || (i >= 0 && EntryOrder.Before(in _settling[k], in _rest[i])))
            {
                _rest[d] = _rest[i--];
            }
            else
            {
                _rest[d] = _settling[k--];
            }
        }

        Array.Clear(_rest, total, Math.Max(0, _restCount - total));
        Array.Clear(_settling, 0, _settlingCount);
        _restCount = total;
        _restHoles = 0;
        _settlingCount = 0;
        _restReach = 0f;
        for (var r = 0; r < total; r++)
        {
            ref var e = ref _rest[r];
            e.Collider.State.RestSlot = r + 1;
            var reach = e.Max.Z - e.Min.Z;
            if (reach > _restReach)
            {
                _restReach = reach;
            }
        }

        FindRestingReach();
    }

    /// <summary>Where the resting colliders of reacting objects reach along z, merged where they meet (the list is sorted by the low ends).</summary>
    private void FindRestingReach()
    {
        _restingReachStale = false;
        _restingReachCount = 0;
        _restingReacting = 0;
        for (var r = 0; r < _restCount; r++)
        {
            ref readonly var e = ref _rest[r];
            if (!e.Reacts || e.Collider is null)
            {
                continue;
            }

            _restingReacting++;
            if (_restingReachCount > 0 && e.Min.Z <= _restingReach[_restingReachCount - 1].Hi)
            {
                ref var last = ref _restingReach[_restingReachCount - 1];
                last.Hi = MathF.Max(last.Hi, e.Max.Z);
            }
            else
            {
                ReserveArray(ref _restingReach, _restingReachCount + 1);
                _restingReach[_restingReachCount++] = new Span1(e.Min.Z, e.Max.Z);
            }
        }
    }

    /// <summary>Whether the two volumes overlap at some moment between their start and end poses.</summary>
    private static bool SweptOverlap(ref ColliderState sa, ref ColliderState sb, Collider a, Collider b)
    {
        if (!sa.Turns && !sb.Turns)
        {
            // Pure translation: one exact test over the whole step.
            return Overlap.Moving(sa.ShapeTo, sb.ShapeTo, sa.ShapeFrom.Center - sb.ShapeFrom.Center, Motion(sa) - Motion(sb));
        }

        if (Overlap.AtRest(sa.ShapeTo, sb.ShapeTo))
        {
            return true;
        }

        // Turning or scaling: cut the step so that no point turns further than about half the thinner
        // volume per piece, and treat each piece as a translation at its middle orientation.
        var thickness = MathF.Min(sa.ShapeFrom.Thickness, sa.ShapeTo.Thickness) + MathF.Min(sb.ShapeFrom.Thickness, sb.ShapeTo.Thickness);
        var step = MathF.Max(0.5f * thickness, MinTurnStep);
        var pieces = (int)Math.Clamp(MathF.Ceiling((TurnArc(ref sa, a) + TurnArc(ref sb, b)) / step), 1f, MaxTurnSteps);
        var a0 = sa.ShapeFrom.Center;
        var b0 = sb.ShapeFrom.Center;
        for (var k = 1; k <= pieces; k++)
        {
            var t1 = (float)k / pieces;
            var tm = (k - 0.5f) / pieces;
            var a1 = k == pieces ? sa.ShapeTo.Center : a.ShapeAt(Pose.Lerp(sa.From, sa.To, t1)).Center;
            var b1 = k == pieces ? sb.ShapeTo.Center : b.ShapeAt(Pose.Lerp(sb.From, sb.To, t1)).Center;
            var am = a.ShapeAt(Pose.Lerp(sa.From, sa.To, tm));
            var bm = b.ShapeAt(Pose.Lerp(sb.From, sb.To, tm));
            if (Overlap.Moving(am, bm, a0 - b0, (a1 - a0) - (b1 - b0)))
            {
                return true;
            }

            a0 = a1;
            b0 = b1;
        }

        return false;
    }

    private static Vec3 Motion(in ColliderState s) => s.ShapeTo.Center - s.ShapeFrom.Center;

    /// <summary>The longest arc a point of the volume travels through turning or scaling during the sweep.</summary>
    private static float TurnArc(ref ColliderState s, Collider c)
    {
        if (!s.Turns)
        {
            return 0f;
        }

        if (!s.TurnArcKnown)
        {
            s.TurnArc = (Pose.TurnBetween(s.From, s.To) * s.Reach) + c.ReachAt(Vec3.Abs(s.To.Scale - s.From.Scale));
            s.TurnArcKnown = true;
        }

        return s.TurnArc;
    }

    private void Deliver()
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            // A collider switched off or destroyed by an earlier delivery has left its pairs.
            if (k.A.State.Id != k.IdA || k.B.State.Id != k.IdB || k.A.Object.IsDestroyed || k.B.Object.IsDestroyed)
            {
                continue;
            }

            DeliverTo(k.A, k.B);
            DeliverTo(k.B, k.A);
        }
    }

    private void DeliverTo(Collider self, Collider other)
    {
        var comps = self.Object.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            // Checked per call: an earlier delivery may have switched this object or component off.
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.OnTriggerContact(other);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' failed in its trigger contact callback: {ex.GetType().Name}: {ex.Message}");
                _world.OnCallbackException(ex);
            }
        }
    }

    /// <summary>One collider in a sorted list, with its swept world bounds as last measured.</summary>
    private struct Entry
    {
        public Collider Collider;
        public SceneObject Object;
        public object? Group;
        public Vec3 Min;
        public Vec3 Max;
        public int Id;
        public bool Trigger;

        /// <summary>Its object reacts to contacts (as at this detection).</summary>
        public bool Reacts;

        /// <summary>Its object started to react since the last detection.</summary>
        public bool Quiet;
    }

    /// <summary>A collider out of reach, with what its detections read and keep (kept together, apart from the collider).</summary>
    private struct Far
    {
        public Collider Collider;
        public Transform Transform;

        /// <summary>Where its next sweep starts, unless it was placed (<see cref="HasStart"/> false).</summary>
        public Pose Start;
        public bool HasStart;

        /// <summary>The pose version <see cref="Start"/> was read at.</summary>
        public int Version;
        public int StillCount;

        /// <summary>Where along z its last sweep could reach.</summary>
        public float Lo;
        public float Hi;

        /// <summary>How far from its origin it reaches (padded) at the scale <see cref="ReachScale"/>.</summary>
        public float Reach;
        public Vec3 ReachScale;
    }

    /// <summary>A stretch along z.</summary>
    private struct Span1(float lo, float hi)
    {
        public float Lo = lo;
        public float Hi = hi;
    }

    /// <summary>
    /// A new contact: <see cref="A"/> comes before <see cref="B"/> in the order of all colliders, which is
    /// told by each one's sort key (the low end of its bounds along z, then its id).
    /// </summary>
    private readonly record struct Contact(Collider A, int IdA, Collider B, int IdB, float LowA, float LowB);

    /// <summary>
    /// Contacts in the order a sweep over all colliders sorted together meets them, whichever collider looked
    /// and whichever list it is in: by the first collider's place, then the second's. The order the
    /// deliveries run in, which counts when one delivery switches off what a later one would reach.
    /// A cached delegate, so that sorting allocates nothing.
    /// </summary>
    private static readonly Comparison<Contact> SweepOrder = static (x, y) =>
        Compare(x.LowA, x.IdA, y.LowA, y.IdA) is var first and not 0 ? first : Compare(x.LowB, x.IdB, y.LowB, y.IdB);

    private static int Compare(float lowX, int idX, float lowY, int idY) =>
        lowX < lowY || (lowX == lowY && idX < idY) ? -1 : lowY < lowX || (lowX == lowY && idY < idX) ? 1 : 0;

    /// <summary>An unordered pair of registration ids, with the colliders they belong to.</summary>
    private readonly struct PairKey : IEquatable<PairKey>
    {
        public PairKey(Collider a, int idA, Collider b, int idB) =>
            (A, IdA, B, IdB) = idA <= idB ? (a, idA, b, idB) : (b, idB, a, idA);

        public Collider A { get; }

        public int IdA { get; }

        public Collider B { get; }

        public int IdB { get; }

        public bool Equals(PairKey other) => IdA == other.IdA && IdB == other.IdB;

        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

        public override int GetHashCode() => (IdA * -1640531535) ^ IdB;
    }

    /// <summary>By the low end of the swept bounds along z, then by id, so that the order never depends on history.</summary>
    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public static bool Before(in Entry x, in Entry y) => x.Min.Z < y.Min.Z || (x.Min.Z == y.Min.Z && x.Id < y.Id);

        public int Compare(Entry x, Entry y) => Before(x, y) ? -1 : Before(y, x) ? 1 : 0;
    }
}
