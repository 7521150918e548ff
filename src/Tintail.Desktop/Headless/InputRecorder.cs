using System.Globalization;
using System.Text;

namespace Tintail.Desktop.Headless;

/// <summary>
/// Passes another input source through and writes what it delivers as an input script, so that a session
/// played by hand can be replayed with <c>--input</c> (headless or in the window) and by tests.
/// </summary>
public sealed class InputRecorder(IInputSource inner, World world) : IInputSource
{
    private readonly StringBuilder _text = new("# recorded by tintail --record\n");
    private readonly bool[] _keys = new bool[Keys.Count];
    private readonly bool[] _pads = new bool[InputFrame.PadButtonCount];
    private readonly float[] _axes = new float[InputFrame.PadAxisCount];
    private bool _down;
    private Vec2 _last;

    /// <summary>The script so far.</summary>
    public string Text => _text.ToString();

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        inner.Poll(frame);
        var p = frame.PointerPosition;
        if (_down && frame.PointerWentUp)
        {
            Line("up", p);
            _down = false;
            if (frame.PointerWentDown && frame.PointerDown)
            {
                Line("down", p);
                _down = true;
            }
        }
        else if (!_down && frame.PointerWentDown)
        {
            _down = frame.PointerDown;
            Line(_down ? "down" : "tap", p);
        }
        else if (_down && frame.PointerDown && p != _last)
        {
            Line("move", p);
        }

        _last = p;

        // Keys: a press that is still down is a hold; one that is up again within the frame a key line.
        for (var code = 0; code < Keys.Count; code++)
        {
            if (Edges(ref _keys[code], frame.KeyDown(code), frame.KeyPressed(code)) is var e and not Edge.None)
            {
                Events(e, Keys.NameOf(code), "key", "hold", "release");
            }
        }

        for (var b = 0; b < InputFrame.PadButtonCount; b++)
        {
            var button = (PadButton)b;
            if (Edges(ref _pads[b], frame.PadButtonDown(button), frame.PadButtonPressed(button)) is var e and not Edge.None)
            {
                Events(e, PadNames.NameOf(button), "pad", "padhold", "padrelease");
            }
        }

        for (var a = 0; a < InputFrame.PadAxisCount; a++)
        {
            var value = frame.PadAxisValue((PadAxis)a);
            if (value != _axes[a])
            {
                _axes[a] = value;
                _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} axis {PadNames.NameOf((PadAxis)a)} {value:R}\n");
            }
        }
    }

    public void Save(string path) => File.WriteAllText(path, Text);

    // A key or pad button in this frame, given whether it was held before (updated): a hold that ends or is
    // pressed anew is released first; then it is held if still down, or was a tap if down and up within the frame.
    private static Edge Edges(ref bool held, bool down, bool pressed)
    {
        var e = Edge.None;
        if (held && (!down || pressed))
        {
            e |= Edge.Release;
            held = false;
        }

        if (down && !held)
        {
            e |= Edge.Hold;
            held = true;
        }
        else if (!down && pressed)
        {
            e |= Edge.Tap;
        }

        return e;
    }

    private void Events(Edge e, string name, string tap, string hold, string release)
    {
        if ((e & Edge.Release) != 0)
        {
            Event(release, name);
        }

        if ((e & Edge.Hold) != 0)
        {
            Event(hold, name);
        }

        if ((e & Edge.Tap) != 0)
        {
            Event(tap, name);
        }
    }

    private void Event(string action, string name) =>
        _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} {action} {name}\n");

    private void Line(string action, Vec2 p) =>
        _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} {action} {p.X:R} {p.Y:R}\n");

    [Flags]
    private enum Edge
    {
        None = 0,
        Release = 1,
        Hold = 2,
        Tap = 4,
    }
}
