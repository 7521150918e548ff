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
        for (var code = 0; code < Keys.Count; code++)
        {
            if (frame.KeyPressed(code))
            {
                _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} key {code}\n");
            }
        }
    }

    public void Save(string path) => File.WriteAllText(path, Text);

    private void Line(string action, Vec2 p) =>
        _text.Append(CultureInfo.InvariantCulture, $"{world.Clock.Frame} {action} {p.X:R} {p.Y:R}\n");
}
