namespace Tintail.Engine;

/// <summary>
/// Something drawn on top of the game that pauses it while it is up: a full-screen ad, a dialog, the
/// pause panel. On a phone these are screens of their own over the game, which stops until they close.
/// </summary>
public interface IOverlay
{
    /// <summary>Called every frame while the overlay holds the pause (game time does not run meanwhile).</summary>
    void OverlayFrame()
    {
    }

    /// <summary>The back button (Escape on the desktop) while this overlay is the top one; the default ignores it.</summary>
    void Back()
    {
    }
}

/// <summary>A frame system that keeps running while the world is paused (an ad network's loading, a queue of platform calls).</summary>
public interface IRunsWhilePaused : IFrameSystem
{
}

/// <summary>
/// The world's pause. While any hold is live, the game stands still: no game time passes, no component
/// runs its start, frame or late tick, no timed call, routine or tween advances, no trigger contact is
/// found, the scene fade waits, and pointer presses reach only the top hold's own objects. Frames still
/// count, input is still read, the holds' <see cref="IOverlay.OverlayFrame"/> and the
/// <see cref="IRunsWhilePaused"/> systems run, and the picture is still drawn. A hold ends when it is
/// released, or when its object is destroyed or switched off, so an overlay that goes away any way
/// resumes the game exactly where it stopped.
/// </summary>
public sealed class PauseState
{
    private readonly List<Holding> _holds = [];

    /// <summary>True while a hold is live.</summary>
    public bool IsPaused
    {
        get
        {
            Prune();
            return _holds.Count > 0;
        }
    }

    /// <summary>The object of the newest live hold: while paused, only it and its descendants take pointer presses.</summary>
    public SceneObject? Top
    {
        get
        {
            Prune();
            return _holds.Count > 0 ? _holds[^1].Owner : null;
        }
    }

    /// <summary>The overlay of the newest live hold, if it gave one.</summary>
    public IOverlay? TopOverlay
    {
        get
        {
            Prune();
            return _holds.Count > 0 ? _holds[^1].Overlay : null;
        }
    }

    /// <summary>False while a live hold keeps the scene fade and scene loads waiting too.</summary>
    internal bool ScenesRun
    {
        get
        {
            Prune();
            for (var i = 0; i < _holds.Count; i++)
            {
                if (!_holds[i].ScenesRun)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Pauses the world while <paramref name="owner"/> is live and active (holding it again replaces the
    /// earlier hold and puts it on top). With <paramref name="scenesRun"/> the scene fade and scene loads go
    /// on under the pause (leaving the scene from a pause panel, with the game frozen behind the fade).
    /// </summary>
    public void Hold(SceneObject owner, IOverlay? overlay = null, bool scenesRun = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Remove(owner);
        _holds.Add(new Holding(owner, overlay, scenesRun));
    }

    /// <summary>Ends the hold of <paramref name="owner"/>, if it has one.</summary>
    public void Release(SceneObject owner) => Remove(owner);

    /// <summary>Whether <paramref name="o"/> is the top hold's object or under it.</summary>
    public bool IsOnTop(SceneObject o)
    {
        var top = Top;
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x == top)
            {
                return true;
            }
        }

        return false;
    }

    internal void RunOverlayFrames()
    {
        Prune();

        // By index from the end: an overlay may close itself (or another) in its frame.
        for (var i = _holds.Count - 1; i >= 0; i--)
        {
            if (i < _holds.Count && _holds[i].Overlay is { } overlay && _holds[i].Owner.IsLiveAndActive)
            {
                overlay.OverlayFrame();
            }
        }
    }

    private void Remove(SceneObject owner)
    {
        for (var i = _holds.Count - 1; i >= 0; i--)
        {
            if (_holds[i].Owner == owner)
            {
                _holds.RemoveAt(i);
            }
        }
    }

    private void Prune()
    {
        for (var i = _holds.Count - 1; i >= 0; i--)
        {
            if (!_holds[i].Owner.IsLiveAndActive)
            {
                _holds.RemoveAt(i);
            }
        }
    }

    private readonly record struct Holding(SceneObject Owner, IOverlay? Overlay, bool ScenesRun);
}
