namespace Tintail.Engine;

/// <summary>
/// Told once when the world pose of the transform it watches may have changed: through the transform's
/// own values, an ancestor's, or a new parent. What stands still relies on it to be woken, so it is told
/// by the one place that marks a pose stale (<see cref="Transform"/>), never by hand.
/// </summary>
/// <remarks>
/// A transform tells its watches when it goes from current to stale, and they leave it: a watch is armed
/// by <see cref="Watch"/> for the first change after it, and a watcher that wants the next one watches
/// again (as a sleeper does each time it falls asleep). So what is awake and moving has no watch to tell.
/// A stale transform's later changes are not told; <see cref="Watch"/> therefore brings the watched pose
/// up to date. A watch belongs to one watcher and is made with it, so that watching allocates nothing.
/// </remarks>
internal abstract class PoseWatch
{
    internal PoseWatch? Prev;
    internal PoseWatch? Next;

    /// <summary>The transform watched (armed or told already), or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>Waiting on its transform for the next change.</summary>
    public bool Armed { get; internal set; }

    /// <summary>
    /// Watches <paramref name="target"/> for its next change (leaving the one watched before; null watches
    /// none), with its world pose brought up to date, so that the change is told.
    /// </summary>
    public void Watch(Transform? target)
    {
        if (Armed && target != Target)
        {
            Target!.RemoveWatch(this);
        }

        Target = target;
        if (target is not null)
        {
            if (!Armed)
            {
                target.AddWatch(this);
            }

            target.MakeCurrent();
        }
    }

    /// <summary>
    /// The watched pose went stale; the watch has left the transform. Runs inside a transform's setter: it
    /// must not read or write any transform.
    /// </summary>
    internal abstract void PoseChanged();
}
