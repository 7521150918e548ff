namespace Tintail.Engine;

/// <summary>
/// Lets a component whose frame work would change nothing leave the frame passes until something that
/// work reads may have changed. While it sleeps its frame tick and its late tick are not called at all;
/// it wakes, and is called again from the next place it has in a pass (in the same pass when that place
/// is still ahead), when:
/// <list type="bullet">
/// <item>the world pose of a transform it named in <see cref="Sleep"/> may have changed: that transform's own
/// values, an ancestor's, or a new parent (told by the transform itself, see <see cref="PoseWatch"/>);</item>
/// <item>the frame time differs from the one it fell asleep in, when made with <c>wakeOnFrameTime</c>;</item>
/// <item>it is switched off (it starts awake when switched on again) or destroyed;</item>
/// <item><see cref="Wake"/> is called: by the component itself when a value it reads changes through one of
/// its own setters, or by what changes a plain field that the work reads and no setter sees.</item>
/// </list>
/// Waking when nothing changed is harmless (the work runs, finds nothing to do, and may sleep again); a
/// wake that is missed is a frame computed wrong, so a component may sleep only on values it can name here.
/// </summary>
/// <remarks>Made once with its component (a field set in the constructor), so that sleeping and waking allocate nothing.</remarks>
public sealed class TickSleep
{
    private readonly Component _owner;
    private readonly Watch[] _watches;
    private readonly bool _wakeOnFrameTime;

    /// <param name="owner">The component that sleeps.</param>
    /// <param name="transforms">How many transforms its sleep can watch (at most 3).</param>
    /// <param name="wakeOnFrameTime">Whether its frame work depends on the frame time.</param>
    public TickSleep(Component owner, int transforms, bool wakeOnFrameTime)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(transforms);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(transforms, 3);
        _owner = owner;
        _wakeOnFrameTime = wakeOnFrameTime;
        _watches = new Watch[transforms];
        for (var i = 0; i < transforms; i++)
        {
            _watches[i] = new Watch(this);
        }

        owner.Sleeper = this;
    }

    /// <summary>Whether the component is out of the frame passes.</summary>
    public bool IsAsleep => _owner.Life.Asleep;

    /// <summary>
    /// Takes the component out of its frame passes until one of the named transforms (null ones are left out)
    /// may have moved, or any of the other wakes comes. Ignored while the component is not running (not
    /// enabled on an active object of a world) and in a world that does not let things sleep (<see cref="World.Sleeping"/>).
    /// </summary>
    public void Sleep(Transform? first = null, Transform? second = null, Transform? third = null)
    {
        if (_owner.Object?.World is not { } world || !world.Lifecycle.CanSleep(_owner))
        {
            return;
        }

        Set(0, first);
        Set(1, second);
        Set(2, third);
        world.Lifecycle.Sleep(_owner, _wakeOnFrameTime);
    }

    /// <summary>Puts the component back into its frame passes; nothing when it is awake.</summary>
    public void Wake()
    {
        if (_owner.Life.Asleep)
        {
            _owner.Object.World?.Lifecycle.Wake(_owner);
        }
    }

    /// <summary>The component is destroyed: its watches leave their transforms.</summary>
    internal void Release()
    {
        foreach (var w in _watches)
        {
            w.Watch(null);
        }
    }

    private void Set(int index, Transform? target)
    {
        if (index < _watches.Length)
        {
            _watches[index].Watch(target);
        }
        else if (target is not null)
        {
            throw new InvalidOperationException($"{_owner.GetType().Name}'s sleep watches {_watches.Length} transforms; it was given more.");
        }
    }

    private sealed class Watch(TickSleep sleep) : PoseWatch
    {
        internal override void PoseChanged() => sleep.Wake();
    }
}
