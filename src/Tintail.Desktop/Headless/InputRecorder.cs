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
            var down = frame.KeyDown(code);
            if (_keys[code] && (!down || frame.KeyPressed(code)))
            {
                Event("release", Keys.NameOf(code));
                _keys[code] = false;
            }

            if (down && !_keys[code])
            {
                Event("hold", Keys.NameOf(code));
                _keys[code] = true;
            }
            else if (!down && frame.KeyPressed(code))
            {
                Event("key", Keys.NameOf(code));
            }
        }

        for (var b = 0; b < InputFrame.PadButtonCount; b++)
        {
            var button = (PadButton)b;
            var down = frame.PadButtonDown(button);
            if (_pads[b] && (!down || frame.PadButtonPressed(button)))
            {
                Event("padrelease", PadNames.NameOf(button));
                _pads[b] = false;
            }

            if (down && !_pads[b])
            {
                Event("padhold", PadNames.NameOf(button));
                _pads[b] = true;
            }
            else if (!down && frame.PadButtonPressed(button))
            {
                Event("pad", PadNames.NameOf(button));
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

    private void Event(string action, string name) =>
        _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} {action} {name}\n");

    private void Line(string action, Vec2 p) =>
        _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} {action} {p.X:R} {p.Y:R}\n");
}
