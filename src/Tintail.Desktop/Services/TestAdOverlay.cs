using System.Globalization;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// The in-window view of a test ad: a full-screen panel that reads "Advertisement", a countdown and a
/// close button, as a player would see an ad. While it is up the game is paused (as a phone's ad screen
/// pauses the game under it) and its countdown runs on the frames' own time; closing it resumes the game
/// where it stopped. Closing before the countdown ends skips the ad.
/// </summary>
public sealed class TestAdOverlay : Component, IOverlay
{
    public const int SortOrder = 1000;

    public const string Heading = "Advertisement";

    private Action<bool>? _closed;
    private Action? _clicked;
    private Label? _countdown;
    private double _endsAt;
    private bool _autoClose;
    private bool _isClosed;
    private int _shownSeconds = -1;

    /// <summary>Whether the countdown has run out.</summary>
    public bool CountdownDone => World.Clock.RealTime >= _endsAt;

    internal static TestAdOverlay Open(World world, float seconds, bool autoClose, Action<bool> closed, Action? clicked)
    {
        var root = OverlayUi.Canvas("TestAd", SortOrder);
        var view = root.Add<TestAdOverlay>();
        var panel = OverlayUi.Fill(root, "Panel");
        OverlayUi.Image(panel, new Rgba(0.06f, 0.07f, 0.1f, 1f));
        OverlayUi.Button(panel, root, nameof(Clicked));
        var white = Rgba.White;
        var grey = new Rgba(0.72f, 0.74f, 0.8f);

        // The small tag an ad carries in its corner, the ad's own picture area, and the countdown below.
        OverlayUi.Label(OverlayUi.Element(root, "Tag", new Vec2(0f, 0f), new Vec2(110, 70), new Vec2(40, 70), new Vec2(0f, 0f)), "Ad", 48, grey);
        var card = OverlayUi.Element(root, "Card", new Vec2(0.5f, 0.46f), new Vec2(900, 900));
        OverlayUi.Image(card, new Rgba(0.16f, 0.18f, 0.26f, 1f)).RaycastTarget = false;
        OverlayUi.Label(OverlayUi.Element(root, "Title", new Vec2(0.5f, 0.46f), new Vec2(860, 160)), Heading, 100, white);
        view._countdown = OverlayUi.Label(OverlayUi.Element(root, "Countdown", new Vec2(0.5f, 0.78f), new Vec2(960, 100)), "", 56, grey);
        var close = OverlayUi.Element(root, "Close", new Vec2(1f, 0f), new Vec2(150, 150), new Vec2(-40, 40), new Vec2(1f, 0f));
        OverlayUi.Image(close, new Rgba(0.92f, 0.92f, 0.94f, 0.95f));
        OverlayUi.Button(close, root, nameof(Close));
        OverlayUi.Label(OverlayUi.Fill(close, "Text"), "X", 84, new Rgba(0.1f, 0.1f, 0.14f));

        view._closed = closed;
        view._clicked = clicked;
        view._autoClose = autoClose;
        view._endsAt = world.Clock.RealTime + seconds;
        world.Add(root);
        World.KeepAcrossScenes(root);
        world.Pause.Hold(root, view);
        view.UpdateCountdown();
        return view;
    }

    /// <summary>The close button.</summary>
    public void Close() => Finish(notify: true);

    /// <summary>A click on the ad itself.</summary>
    public void Clicked() => _clicked?.Invoke();

    /// <summary>Takes the view down without reporting a close (the ad object was disposed).</summary>
    internal void Dismiss() => Finish(notify: false);

    private void Finish(bool notify)
    {
        if (_isClosed)
        {
            return;
        }

        _isClosed = true;
        var finished = CountdownDone;
        World.Pause.Release(Object);
        World.Destroy(Object);
        if (notify)
        {
            _closed?.Invoke(finished);
        }
    }

    void IOverlay.OverlayFrame()
    {
        UpdateCountdown();
        if (_autoClose && CountdownDone)
        {
            Close();
        }
    }

    private void UpdateCountdown()
    {
        var left = (int)Math.Ceiling(_endsAt - World.Clock.RealTime);
        left = Math.Max(0, left);
        if (left == _shownSeconds || _countdown is null)
        {
            return;
        }

        _shownSeconds = left;
        _countdown.Text = left > 0 ? "Ad ends in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "You can close the ad now";
    }
}
