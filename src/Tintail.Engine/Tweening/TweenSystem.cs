namespace Tintail.Engine;

/// <summary>
/// The world's running tweens, stepped once per frame after the late ticks, in the order they were
/// started. Several tweens on one object run side by side; move-by tweens add their displacements.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = [];

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public IReadOnlyList<Tween> Active => _tweens;

    /// <summary>The number of tweens in the list: running, waiting for their delay, or done this frame and not yet dropped.</summary>
    public int Count => _tweens.Count;

    /// <summary>The number of running tweens on <paramref name="target"/>.</summary>
    public int CountOn(SceneObject target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.Target == target && !t.IsDone)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Ends every tween on <paramref name="target"/> where it stands.</summary>
    public void Stop(SceneObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target)
            {
                t.Stop();
            }
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>
    /// Advances every tween by this frame, in start order, and drops the ones that are over. A tween that
    /// throws is logged and dropped; the others carry on. Called by <paramref name="world"/>'s frame, not by game code.
    /// </summary>
    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var clock = world.Clock;
        var kept = 0;
        // Tweens started while this pass runs (none do today) are appended and stepped in it as well.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            bool running;
            try
            {
                running = t.Step(clock);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Tween {t.Kind} on '{t.Target.Name}' failed and was dropped: {ex.GetType().Name}: {ex.Message}");
                running = false;
            }

            if (running)
            {
                _tweens[kept++] = t;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
