/*
 * Turns a timed list of events into the input state of one frame at a time. Poll walks the list
 * once with a cursor, hands each due event to Apply, then copies the pointer, held keys, held pad
 * buttons and axes from the fields onto the frame. Apply puts momentary presses straight on the
 * frame and lasting state in the fields, so a hold survives until its release. Nothing rewinds the
 * cursor, so a second playback needs a new instance.
 */
namespace Tintail.Desktop.Headless;

/// <summary>
/// Plays an <see cref="InputScript"/> into a world as its input source: each frame, the events due by the
/// world's frame number are applied in order. Button presses by path fire during the input phase, where a
/// real click on the button would.
/// </summary>
public sealed class ScriptedInput(InputScript script, World world) : IInputSource
{
    private int _next;
    private bool _down;
    private Vec2 _position;
    private readonly bool[] _keys = new bool[Keys.Count];
    private readonly bool[] _pads = new bool[InputFrame.PadButtonCount];
    private readonly float[] _axes = new float[InputFrame.PadAxisCount];

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _next >= script.Events.Count;

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var now = world.Clock.Frame;
        var events = script.Events;
        // Events must be sorted by frame: one for frame 5 listed after one for frame 9 waits until
        // 9. With <=, events of a frame that was not polled still apply at the next poll.
        while (_next < events.Count && events[_next].Frame <= now)
        {
            Apply(events[_next++], frame);
        }

        // Copied after the events, so a Down or Hold already counts as held in the frame it falls
        // due.
        frame.PointerDown = _down;
        frame.PointerPosition = _position;
        for (var k = 0; k < _keys.Length; k++)
        {
            if (_keys[k])
            {
                frame.HoldKey(k);
            }
        }

        for (var b = 0; b < _pads.Length; b++)
        {
            if (_pads[b])
            {
                frame.HoldPadButton((PadButton)b);
            }
        }

        for (var a = 0; a < _axes.Length; a++)
        {
            frame.SetPadAxis((PadAxis)a, _axes[a]);
        }
    }

    private void Apply(InputEvent e, InputFrame frame)
    {
        // Set before the action, so a Down lands at its own position; an event without one keeps
        // the last.
        if (e.Position is { } p)
        {
            _position = p;
        }

        switch (e.Action)
        {
            case InputAction.Down:
                _down = true;
                frame.PointerWentDown = true;
                break;
            case InputAction.Up:
                _down = false;
                frame.PointerWentUp = true;
                break;
            case InputAction.Tap:
                // Both edges fall in one frame and _down is untouched, so PointerDown stays false
                // unless an earlier Down still holds.
                frame.PointerWentDown = true;
                frame.PointerWentUp = true;
                break;
            case InputAction.Key:
                frame.PressKey(e.KeyCode);
                break;
            case InputAction.Press:
                world.Ui.Press(e.Path);
                break;
            case InputAction.Hold:
                // KeyCode is the array index, so it must be below Keys.Count.
                _keys[e.KeyCode] = true;
                frame.PressKey(e.KeyCode);
                break;
            case InputAction.Release:
                _keys[e.KeyCode] = false;
                break;
            case InputAction.Pad:
                frame.PressPadButton((PadButton)e.KeyCode);
                break;
            case InputAction.PadHold:
                _pads[e.KeyCode] = true;
                frame.PressPadButton((PadButton)e.KeyCode);
                break;
            case InputAction.PadRelease:
                _pads[e.KeyCode] = false;
                break;
            case InputAction.Axis:
                _axes[e.KeyCode] = e.Value;
                break;
        }
    }
}
