namespace Tintail.Engine;

/// <summary>
/// Told when the world pose of the transform it watches may have changed: through the transform's own
/// values, an ancestor's, or a new parent. What stands still relies on it to be woken, so it is told by
/// the one place that marks a pose stale (<see cref="Transform"/>), never by hand.
/// </summary>
/// <remarks>
/// A transform tells its watches when it goes from current to stale, once: a stale transform's later
/// changes are not told again. <see cref="Watch"/> therefore brings the watched pose up to date, so that
/// the first change after it is told. A watch belongs to one watcher and is made with it, so that watching
/// and leaving allocate nothing; it stays on its transform until told to watch another or none.
/// </remarks>
internal abstract class PoseWatch
{
    internal PoseWatch? Prev;
    internal PoseWatch? Next;

    /// <summary>The transform watched, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>
    /// Watches <paramref name="target"/> from now on (leaving the one watched before; null watches none),
    /// with its world pose brought up to date, so that its next change is told.
    /// </summary>
    public void Watch(Transform? target)
    {
        if (target != Target)
        {
            Target?.RemoveWatch(this);
            Target = target;
            target?.AddWatch(this);
        }

        target?.MakeCurrent();
    }

    /// <summary>The watched pose went stale. Runs inside a transform's setter: it must not read or write any transform.</summary>
    internal abstract void PoseChanged();
}
