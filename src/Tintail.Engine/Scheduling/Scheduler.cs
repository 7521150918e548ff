/*
 * Keeps a list of delayed calls to parameterless void methods that are found by name through
 * reflection. Add binds the method to its owner and queues it with a due time, and RunDue copies
 * the entries that are due into a second list, sorts them and invokes them. Because the pass walks
 * that copy, a running operation may add or cancel calls. The Cancelled flag links the two lists:
 * an entry cancelled mid-pass leaves the queue at once and is skipped in the copy.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tintail.Engine;

/// <summary>
/// Timed calls: a component's own operation, by name, after a delay (optionally repeating).
/// Calls run in the scheduler pass of the frame (after the frame ticks), in order of due time.
/// A call scheduled during a pass, even with delay 0, waits for the next pass.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Shared by every scheduler. A failed lookup is cached as null too, so a wrong name is
    /// searched for once per type but logged on each Add.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private readonly Clock _clock;
    private readonly Log _log;
    private long _seq;

    internal Scheduler(Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>The timed calls waiting, repeating ones included.</summary>
    public int PendingCount => _entries.Count;

    internal void Add(Component owner, string operation, float delay, float interval)
    {
        var method = Operations.GetOrAdd((owner.GetType(), operation), static key => FindOperation(key.Item1, key.Item2));
        if (method is null)
        {
            _log.Error($"Timed call: {owner.GetType().Name} on '{owner.Object.Name}' has no operation named \"{operation}\" without arguments.");
            return;
        }

        // A negative delay counts as 0, and an interval of 0 or less makes the call run once.
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = operation,
            Call = method.CreateDelegate<Action>(owner),
            Due = _clock.TimeExact + Math.Max(0f, delay),
            Interval = interval,
            Seq = ++_seq,
        });
    }

    internal void Cancel(Component owner, string? operation)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (operation is null || e.Name == operation))
            {
                // The flag is needed besides the removal below, since a pass in progress may still
                // hold this entry in its due list.
                e.Cancelled = true;
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsPending(Component owner, string operation)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && e.Name == operation && !e.Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call that is due and was scheduled before this pass began.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        // The small tolerance keeps rounding in the clock's sum from pushing a call due exactly
        // now into a later pass.
        var now = _clock.TimeExact + 1e-7;
        var passSeq = _seq;
        _due.Clear();
        foreach (var e in _entries)
        {
            if (e.Seq <= passSeq && e.Due <= now && !e.Cancelled)
            {
                _due.Add(e);
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        // Sorting through an IComparer wraps it in a new delegate on every call; the cached comparison does not.
        _due.Sort(EntryOrder.Comparison);
        foreach (var e in _due)
        {
            if (e.Cancelled)
            {
                continue;
            }

            if (e.Owner.Life.Destroyed)
            {
                e.Cancelled = true;
                continue;
            }

            // The entry is updated before the call, so an operation that asks IsPending about
            // itself sees false on a one-time call, and a repeating one can cancel itself.
            if (e.Interval > 0f)
            {
                // Counts from the previous due time, not from now, so late frames cause no drift.
                // With due 1.0 and interval 0.5, a pass at 1.7 runs it once and sets 1.5, which
                // the next pass catches up.
                e.Due += e.Interval;
                e.Seq = ++_seq;
            }
            else
            {
                e.Cancelled = true;
            }

            // An exception ends this call only: the remaining due calls still run, and a repeating
            // one stays scheduled.
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                _log.Error($"Timed call \"{e.Name}\" on '{e.Owner.Object.Name}' failed: {ex.Message}");
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
        _due.Clear();
    }

    internal void RemoveOwner(Component owner) => Cancel(owner, null);

    internal void Clear() => _entries.Clear();

    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // DeclaredOnly with the walk up the base types also finds private methods of base
            // classes, which a single lookup on the derived type would miss.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public static readonly Comparison<Entry> Comparison = Instance.Compare;

        public int Compare(Entry? a, Entry? b)
        {
            var c = a!.Due.CompareTo(b!.Due);
            // List.Sort is unstable, so equal due times fall back to scheduling order.
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }
}
