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
/// number of bound overlaps along z, and allocates nothing. A collider that stands still is measured once:
/// while its transform's pose version and its own shape stay the same, it keeps its world shape and bounds.
/// </remarks>
public sealed class Physics
{
    // More newcomers than this in one detection (a scene load, a burst of clones): sort from scratch.
    private const int FullSortThreshold = 32;
    private const int MaxTurnSteps = 16;
    private const float MinTurnStep = 1e-3f;

    // A collider longer than this along z is never treated as resting, so that the backward look of a
    // mover stays short: it finds its pairs with the movers itself, by its own forward look.
    private const float LongestResting = 16f;

    private readonly World _world;
    private readonly List<Collider> _joining = [];
    private readonly List<Contact> _contacts = [];
    private Entry[] _entries = new Entry[64];
    private int _count;
    private HashSet<PairKey> _touching = [];
    private HashSet<PairKey> _detected = [];
    private float _restingReach;
    private int _lastId;
    private int _registered;
    private bool _detecting;

    internal Physics(World world) => _world = world;

    /// <summary>The colliders taking part in contacts (enabled, on active objects).</summary>
    public int ColliderCount => _registered;

    /// <summary>The pairs found overlapping at the last detection.</summary>
    public int TouchingPairCount => _touching.Count;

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
        _registered++;
        if (!c.State.Joining)
        {
            c.State.Joining = true;
            _joining.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.State.Id == 0)
        {
            return;
        }

        // The entry and the pairs go stale with the id; the next detection drops them.
        c.State.Id = 0;
        _registered--;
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
            _restingReach = 0f;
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
                InsertionSort();
            }

            FindPairs();
            KeepRestingPairs();
            (_touching, _detected) = (_detected, _touching);
            _detected.Clear();
            if (_contacts.Count > 1)
            {
                _contacts.Sort(SweepOrder);
            }

            Deliver();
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

            if (_count == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
            }

            _entries[_count++] = new Entry { Collider = c, Id = c.State.Id };
            joined++;
        }

        _joining.Clear();
        if (joined > 0)
        {
            // Room for the pairs a crowd of this size makes, so that a busier frame later does not grow them.
            var room = 4 * _count;
            _touching.EnsureCapacity(room);
            _detected.EnsureCapacity(room);
            _contacts.EnsureCapacity(room);
        }

        return joined;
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
        var trigger = c.IsTrigger;
        var group = c.ContactGroup;
        var sameRole = trigger == e.Trigger && group == e.Group;
        e.Trigger = trigger;
        e.Group = group;
        if (s.Still && !s.Reshaped && version == s.PosedVersion)
        {
            s.HasStart = true;
            var reach = e.Max.Z - e.Min.Z;
            e.Resting = sameRole && reach <= LongestResting;
            s.Resting = e.Resting;
            if (e.Resting && reach > _restingReach)
            {
                _restingReach = reach;
            }

            return;
        }

        e.Resting = false;
        s.Resting = false;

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
            s.TurnArc = 0f;
        }
        else
        {
            var reach = c.ReachAt(Vec3.Max(Vec3.Abs(from.Scale), Vec3.Abs(to.Scale)));
            min = Vec3.Min(from.Position, to.Position) - new Vec3(reach);
            max = Vec3.Max(from.Position, to.Position) + new Vec3(reach);
            s.TurnArc = (Pose.TurnBetween(from, to) * reach) + (c.ReachAt(Vec3.Abs(to.Scale - from.Scale)));
        }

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

    private void InsertionSort()
    {
        var entries = _entries;
        for (var i = 1; i < _count; i++)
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
    /// The pairs of this detection that involve at least one collider that is not resting: each such
    /// collider looks forward along the sorted order at everything its bounds reach, and back at the
    /// resting colliders whose bounds reach it (the others found it when they looked forward). Two resting
    /// colliders stand where the last detection measured them, so that detection's answer for their pair
    /// holds (<see cref="KeepRestingPairs"/>).
    /// </summary>
    private void FindPairs()
    {
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref var a = ref entries[i];
            a.Order = i;
            if (a.Resting)
            {
                continue;
            }

            var lowest = a.Min.Z - _restingReach;
            for (var j = i - 1; j >= 0 && entries[j].Min.Z >= lowest; j--)
            {
                ref readonly var b = ref entries[j];
                if (b.Resting && b.Max.Z >= a.Min.Z)
                {
                    TestPair(in b, in a);
                }
            }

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
    }

    /// <summary>One candidate pair, <paramref name="a"/> before <paramref name="b"/> in the sorted order.</summary>
    private void TestPair(in Entry a, in Entry b)
    {
        if ((!a.Trigger && !b.Trigger) || a.Object == b.Object || (a.Group is not null && a.Group == b.Group)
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
        if (!_touching.Contains(key))
        {
            _contacts.Add(new Contact(a.Collider, a.Id, b.Collider, b.Id, b.Order < a.Order ? b.Order : a.Order, b.Order < a.Order ? a.Order : b.Order));
        }
    }

    /// <summary>Pairs of two resting colliders that touched at the last detection touch still.</summary>
    private void KeepRestingPairs()
    {
        foreach (var key in _touching)
        {
            var a = key.A;
            var b = key.B;
            if (a.State.Id == key.IdA && b.State.Id == key.IdB && a.State.Resting && b.State.Resting)
            {
                _detected.Add(key);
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
        var pieces = (int)Math.Clamp(MathF.Ceiling((sa.TurnArc + sb.TurnArc) / step), 1f, MaxTurnSteps);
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

    /// <summary>One collider in the sorted list, with its swept world bounds for this detection.</summary>
    private struct Entry
    {
        public Collider Collider;
        public SceneObject Object;
        public object? Group;
        public Vec3 Min;
        public Vec3 Max;
        public int Id;

        /// <summary>The entry's place in the sorted order of this detection.</summary>
        public int Order;
        public bool Trigger;

        /// <summary>Measured where the last detection left it, which found it standing still there too.</summary>
        public bool Resting;
    }

    /// <summary>A new contact; <see cref="First"/> and <see cref="Second"/> are the sorted places of its two colliders.</summary>
    private readonly record struct Contact(Collider A, int IdA, Collider B, int IdB, int First, int Second);

    /// <summary>
    /// Contacts in the order a sweep over the sorted list meets them, whichever collider looked: the order
    /// the deliveries run in, which counts when one delivery switches off what a later one would reach.
    /// A cached delegate, so that sorting allocates nothing.
    /// </summary>
    private static readonly Comparison<Contact> SweepOrder = (x, y) => x.First != y.First ? x.First.CompareTo(y.First) : x.Second.CompareTo(y.Second);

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
