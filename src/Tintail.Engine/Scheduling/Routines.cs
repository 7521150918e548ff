namespace Tintail.Engine;

/// <summary>Something a routine can wait for: a web request, a scene load.</summary>
public interface IPending
{
    /// <summary>True once the operation has finished, successfully or not; a routine waiting for it resumes in the next routine pass.</summary>
    bool IsDone { get; }
}

internal enum WaitKind : byte
{
    Frame,
    Seconds,
    Pending,
}

/// <summary>What a stepwise routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly IPending? Pending;

    private Wait(WaitKind kind, float seconds, IPending? pending)
    {
        Kind = kind;
        Duration = seconds;
        Pending = pending;
    }

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of game time later.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume in the first frame in which <paramref name="operation"/> reports done.</summary>
    public static Wait For(IPending operation) => new(WaitKind.Pending, 0f, operation);
}

/// <summary>A running stepwise routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    /// <summary>The component that started the routine; switching its object off or destroying it stops the routine.</summary>
    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current;
    internal double WaitStart;
    internal long WaitFrame;
    internal long Seq;

    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Stops the routine: it takes no further step (one running now finishes) and is disposed at the next routine pass.</summary>
    public void Stop() => IsFinished = true;
}

/// <summary>
/// Runs stepwise routines: each step runs until the routine yields a <see cref="Wait"/>; the routine
/// resumes in the routine pass of a later frame (after the frame ticks, with the timed calls).
/// Routines stop when their owner's object is switched off or destroyed. A routine that ends, early or
/// not, is disposed, so its <c>finally</c> blocks run (a routine releases its web request there).
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private readonly Clock _clock;
    private readonly Log _log;
    private long _seq;

    internal RoutineRunner(Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>The routines running, finished ones not yet dropped included.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, steps) { Seq = ++_seq };
        if (!owner.IsActiveAndEnabled)
        {
            _log.Warn($"Routine not started: '{owner.Object.Name}' is inactive.");
            r.IsFinished = true;
            return r;
        }

        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.Object == obj)
            {
                r.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over and that was started before this pass.</summary>
    internal void RunDue()
    {
        var passSeq = _seq;
        var now = _clock.TimeExact + 1e-7;
        var frame = _clock.Frame;
        // Index loop: routines started during the pass are appended and wait for the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.Seq > passSeq)
            {
                continue;
            }

            var ready = r.Current.Kind switch
            {
                WaitKind.Seconds => now >= r.WaitStart + r.Current.Duration,
                WaitKind.Pending => r.Current.Pending is null || r.Current.Pending.IsDone,
                _ => frame > r.WaitFrame,
            };
            if (ready)
            {
                Advance(r);
            }
        }

        RemoveFinished();
    }

    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished)
            {
                Dispose(r);
            }
            else
            {
                _routines[kept++] = r;
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Dispose(Routine r)
    {
        try
        {
            r.Steps.Dispose();
        }
        catch (Exception ex)
        {
            _log.Error($"Routine on '{r.Owner.Object.Name}' failed while ending: {ex.Message}");
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            _log.Error($"Routine on '{r.Owner.Object.Name}' failed: {ex.Message}");
            more = false;
        }

        if (!more)
        {
            r.IsFinished = true;
            return;
        }

        r.Current = r.Steps.Current;
        r.WaitStart = _clock.TimeExact;
        r.WaitFrame = _clock.Frame;
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            Dispose(r);
        }

        _routines.Clear();
    }
}
