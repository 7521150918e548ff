using System.Globalization;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// The in-window view of a test ad: a panel saying it is a test ad, a countdown and a close button, over
/// the game, which goes on underneath. Closing before the countdown ends skips the ad.
/// </summary>
public sealed class TestAdOverlay : Component
{
    public const int SortOrder = 1000;

    private Action<bool>? _closed;
    private Action? _clicked;
    private Label? _countdown;
    private double _endsAt;
    private bool _autoClose;
    private bool _isClosed;
    private int _shownSeconds = -1;

    /// <summary>Whether the countdown has run out.</summary>
    public bool CountdownDone => World.Clock.TimeExact >= _endsAt;

    internal static TestAdOverlay Open(World world, string detail, float seconds, bool autoClose, Action<bool> closed, Action? clicked)
    {
        var root = OverlayUi.Canvas("TestAd", SortOrder);
        var view = root.Add<TestAdOverlay>();
        var panel = OverlayUi.Fill(root, "Panel");
        OverlayUi.Image(panel, new Rgba(0.08f, 0.08f, 0.12f, 0.94f));
        OverlayUi.Button(panel, root, nameof(Clicked));
        var white = Rgba.White;
        OverlayUi.Label(OverlayUi.Element(root, "Title", new Vec2(0.5f, 0.34f), new Vec2(1000, 140)), "TEST AD", 110, white);
        OverlayUi.Label(OverlayUi.Element(root, "Detail", new Vec2(0.5f, 0.44f), new Vec2(960, 160)), detail, 44, white, wrap: true);
        OverlayUi.Label(
            OverlayUi.Element(root, "Note", new Vec2(0.5f, 0.53f), new Vec2(960, 160)),
            "This is a test ad of the desktop build; no ad network is reached.",
            38,
            new Rgba(0.75f, 0.75f, 0.8f),
            wrap: true);
        view._countdown = OverlayUi.Label(OverlayUi.Element(root, "Countdown", new Vec2(0.5f, 0.64f), new Vec2(960, 100)), "", 56, white);
        var close = OverlayUi.Element(root, "Close", new Vec2(1f, 0f), new Vec2(160, 160), new Vec2(-40, 40), new Vec2(1f, 0f));
        OverlayUi.Image(close, new Rgba(0.9f, 0.9f, 0.9f, 0.9f));
        OverlayUi.Button(close, root, nameof(Close));
        OverlayUi.Label(OverlayUi.Fill(close, "Text"), "X", 90, Rgba.Black);

        view._closed = closed;
        view._clicked = clicked;
        view._autoClose = autoClose;
        view._endsAt = world.Clock.TimeExact + seconds;
        world.Add(root);
        world.KeepAcrossScenes(root);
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
        World.Destroy(Object);
        if (notify)
        {
            _closed?.Invoke(finished);
        }
    }

    protected override void OnTick()
    {
        UpdateCountdown();
        if (_autoClose && CountdownDone)
        {
            Close();
        }
    }

    private void UpdateCountdown()
    {
        var left = (int)Math.Ceiling(_endsAt - World.Clock.TimeExact);
        left = Math.Max(0, left);
        if (left == _shownSeconds || _countdown is null)
        {
            return;
        }

        _shownSeconds = left;
        _countdown.Text = left > 0 ? "Ad ends in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "You can close the ad now";
    }
}
