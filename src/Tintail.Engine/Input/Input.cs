namespace Tintail.Engine;

/// <summary>What the host read from the devices since the previous frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's pointer and key state.</summary>
    void Poll(InputFrame frame);
}

/// <summary>One frame of raw input as the host delivers it.</summary>
public sealed class InputFrame
{
    internal readonly bool[] KeysPressed = new bool[Keys.Count];

    /// <summary>The primary pointer (mouse button 0 or the first touch) is down now.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The primary pointer went down during this frame (true even if it also went up).</summary>
    public bool PointerWentDown { get; set; }

    /// <summary>The primary pointer went up during this frame.</summary>
    public bool PointerWentUp { get; set; }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vec2 PointerPosition { get; set; }

    /// <summary>Whether <paramref name="code"/> was pressed in this frame (recorders read it back).</summary>
    public bool KeyPressed(int code) => (uint)code < Keys.Count && KeysPressed[code];

    public void PressKey(int code)
    {
        if ((uint)code < Keys.Count)
        {
            KeysPressed[code] = true;
        }
    }

    public void Clear()
    {
        Array.Clear(KeysPressed);
        PointerWentDown = false;
        PointerWentUp = false;
    }
}

/// <summary>
/// The input the components read during a frame: the primary pointer (pressed this frame, held,
/// released, position in screen pixels) and keys pressed this frame.
/// </summary>
public sealed class Input
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _keys = new bool[Keys.Count];
    private bool _heldOverPause;

    /// <summary>Where this world's input comes from; none means no input at all.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is held this frame (true in the frame it went down, also for a press and release within one frame).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vec3 PointerPosition { get; private set; }

    /// <summary>The size of the screen the pointer position refers to, in pixels.</summary>
    public Vec2 ScreenSize { get; set; } = new(720, 1280);

    /// <summary>Set by the UI when this frame's press landed on a button (game code may ignore it).</summary>
    public bool PointerOverUi { get; internal set; }

    public bool KeyPressed(int code) => (uint)code < Keys.Count && _keys[code];

    internal void BeginFrame(bool paused = false)
    {
        _frame.Clear();
        Source?.Poll(_frame);
        PointerPressed = _frame.PointerWentDown;
        PointerReleased = _frame.PointerWentUp;
        PointerHeld = _frame.PointerDown || _frame.PointerWentDown;
        PointerPosition = new Vec3(_frame.PointerPosition, 0f);
        Array.Copy(_frame.KeysPressed, _keys, Keys.Count);
        PointerOverUi = false;

        // A pointer held over a pause is not a drag of the game's when it resumes: it takes a new press.
        if (paused)
        {
            _heldOverPause = PointerHeld;
        }
        else if (_heldOverPause)
        {
            if (PointerPressed)
            {
                _heldOverPause = false;
            }
            else
            {
                _heldOverPause = PointerHeld;
                PointerHeld = false;
                PointerReleased = false;
            }
        }
    }
}
