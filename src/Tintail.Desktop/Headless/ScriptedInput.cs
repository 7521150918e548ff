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

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _next >= script.Events.Count;

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var now = world.Clock.Frame;
        var events = script.Events;
        while (_next < events.Count && events[_next].Frame <= now)
        {
            Apply(events[_next++], frame);
        }

        frame.PointerDown = _down;
        frame.PointerPosition = _position;
    }

    private void Apply(InputEvent e, InputFrame frame)
    {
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
                frame.PointerWentDown = true;
                frame.PointerWentUp = true;
                break;
            case InputAction.Key:
                frame.PressKey(e.KeyCode);
                break;
            case InputAction.Press:
                world.Ui.Press(e.Path);
                break;
        }
    }
}
