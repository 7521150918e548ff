namespace Tintail.TestKit;

/// <summary>
/// The pointer, keys and gamepad of a test: say what the next frame sees (a press, a move, a release, a
/// tap, a click, a key pressed or held, a pad button, the stick, or whole frames written by hand), then
/// step the world. The pointer rests at (360, 900) until moved.
/// </summary>
public sealed class FakeInput : IInputSource
{
    private readonly List<int> _keys = [];
    private readonly HashSet<int> _held = [];
    private readonly HashSet<PadButton> _pads = [];
    private readonly List<PadButton> _padPresses = [];
    private readonly Queue<Action<InputFrame>> _written = new();
    private bool _down;
    private bool _wentDown;
    private bool _wentUp;
    private bool _releaseNext;
    private Vec2 _position = new(360, 900);

    /// <summary>Where the pointer is now, in screen pixels.</summary>
    public Vec2 Position => _position;

    /// <summary>The pointer goes down at <paramref name="x"/> (at its current height) in the next frame and stays down.</summary>
    public void Press(float x) => Press(new Vec2(x, _position.Y));

    public void Press(Vec2 at)
    {
        _down = true;
        _wentDown = true;
        _position = at;
    }

    /// <summary>The pointer moves to <paramref name="x"/> (at its current height), held or not.</summary>
    public void MoveTo(float x) => MoveTo(new Vec2(x, _position.Y));

    public void MoveTo(Vec2 at) => _position = at;

    /// <summary>The pointer goes up in the next frame.</summary>
    public void Release()
    {
        _down = false;
        _wentUp = true;
    }

    /// <summary>Down and up again at <paramref name="at"/> within the next frame, as a quick tap.</summary>
    public void Tap(Vec2 at)
    {
        _down = false;
        _wentDown = true;
        _wentUp = true;
        _position = at;
    }

    /// <summary>Down at <paramref name="at"/> in the next frame and up in the one after, as a mouse click.</summary>
    public void Click(Vec2 at)
    {
        Press(at);
        _releaseNext = true;
    }

    /// <summary>The key <paramref name="code"/> is pressed in the next frame.</summary>
    public void Key(int code) => _keys.Add(code);

    /// <summary>The key <paramref name="code"/> is held from the next frame on, until released.</summary>
    public void HoldKey(int code) => _held.Add(code);

    public void ReleaseKey(int code) => _held.Remove(code);

    /// <summary>The pad button is held from the next frame on, until released.</summary>
    public void HoldPad(PadButton button) => _pads.Add(button);

    public void ReleasePad(PadButton button) => _pads.Remove(button);

    /// <summary>The pad button is pressed in the next frame.</summary>
    public void Pad(PadButton button) => _padPresses.Add(button);

    /// <summary>The left stick's x, −1..1.</summary>
    public float Stick { get; set; }

    /// <summary>The next frames exactly as written, one per frame, in place of the pointer and keys above.</summary>
    public void Frames(params Action<InputFrame>[] frames)
    {
        foreach (var f in frames)
        {
            _written.Enqueue(f);
        }
    }

    public void Poll(InputFrame frame)
    {
        if (_written.TryDequeue(out var written))
        {
            written(frame);
            return;
        }

        foreach (var k in _held)
        {
            frame.HoldKey(k);
        }

        foreach (var b in _pads)
        {
            frame.HoldPadButton(b);
        }

        foreach (var b in _padPresses)
        {
            frame.PressPadButton(b);
        }

        _padPresses.Clear();
        frame.SetPadAxis(PadAxis.LeftX, Stick);
        frame.PointerDown = _down;
        frame.PointerWentDown = _wentDown;
        frame.PointerWentUp = _wentUp;
        frame.PointerPosition = _position;
        foreach (var k in _keys)
        {
            frame.PressKey(k);
        }

        _keys.Clear();
        _wentDown = false;
        _wentUp = false;
        if (_releaseNext)
        {
            _releaseNext = false;
            Release();
        }
    }
}
