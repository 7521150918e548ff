namespace Tintail.Engine;

/// <summary>What the host read from the devices since the previous frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's pointer, key and gamepad state.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The buttons of a gamepad, by place (south is the bottom face button: A on one maker's pads, a cross on another's).</summary>
public enum PadButton
{
    /// <summary>The d-pad's up; moves the UI's focus back.</summary>
    Up,
    /// <summary>The d-pad's down; moves the UI's focus on.</summary>
    Down,
    /// <summary>The d-pad's left.</summary>
    Left,
    /// <summary>The d-pad's right.</summary>
    Right,
    /// <summary>The bottom face button; it presses the UI's focused button.</summary>
    South,
    /// <summary>The right face button.</summary>
    East,
    /// <summary>The left face button.</summary>
    West,
    /// <summary>The top face button.</summary>
    North,
    /// <summary>The start (menu, options) button; the game pauses with it.</summary>
    Start,
    /// <summary>The select (back, view) button.</summary>
    Select,
}

/// <summary>The gamepad's analogue axes, each -1..1 (x: left is negative; y: up is negative).</summary>
public enum PadAxis
{
    /// <summary>The left stick across: -1 full left, 1 full right.</summary>
    LeftX,
    /// <summary>The left stick up and down: -1 full up, 1 full down.</summary>
    LeftY,
}

/// <summary>One frame of raw input as the host delivers it.</summary>
public sealed class InputFrame
{
    /// <summary>The number of <see cref="PadButton"/> values, which are 0 to this minus 1.</summary>
    public const int PadButtonCount = (int)PadButton.Select + 1;
    /// <summary>The number of <see cref="PadAxis"/> values, which are 0 to this minus 1.</summary>
    public const int PadAxisCount = (int)PadAxis.LeftY + 1;

    internal readonly bool[] KeysPressed = new bool[Keys.Count];
    internal readonly bool[] KeysDown = new bool[Keys.Count];
    internal readonly bool[] PadPressed = new bool[PadButtonCount];
    internal readonly bool[] PadDown = new bool[PadButtonCount];
    internal readonly float[] PadAxes = new float[PadAxisCount];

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

    /// <summary>Whether <paramref name="code"/> is held down now.</summary>
    public bool KeyDown(int code) => (uint)code < Keys.Count && KeysDown[code];

    /// <summary>Marks <paramref name="code"/> as pressed in this frame (went down, whether or not it came up again); codes outside 0..<see cref="Keys.Count"/> - 1 are ignored.</summary>
    public void PressKey(int code)
    {
        if ((uint)code < Keys.Count)
        {
            KeysPressed[code] = true;
        }
    }

    /// <summary>Marks <paramref name="code"/> as held down now (the frame starts with every key up).</summary>
    public void HoldKey(int code)
    {
        if ((uint)code < Keys.Count)
        {
            KeysDown[code] = true;
        }
    }

    /// <summary>Whether <paramref name="button"/> was pressed in this frame.</summary>
    public bool PadButtonPressed(PadButton button) => (uint)button < PadButtonCount && PadPressed[(int)button];

    /// <summary>Whether <paramref name="button"/> is held down now.</summary>
    public bool PadButtonDown(PadButton button) => (uint)button < PadButtonCount && PadDown[(int)button];

    /// <summary>The axis as set this frame, -1..1 (0 when not set).</summary>
    public float PadAxisValue(PadAxis axis) => (uint)axis < PadAxisCount ? PadAxes[(int)axis] : 0f;

    /// <summary>A gamepad button went down and up within this frame, or went down in it.</summary>
    public void PressPadButton(PadButton button)
    {
        if ((uint)button < PadButtonCount)
        {
            PadPressed[(int)button] = true;
        }
    }

    /// <summary>Marks a gamepad button as held down now.</summary>
    public void HoldPadButton(PadButton button)
    {
        if ((uint)button < PadButtonCount)
        {
            PadDown[(int)button] = true;
        }
    }

    /// <summary>Sets an axis, held inside -1..1; a value that is not a number reads as 0.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis < PadAxisCount)
        {
            PadAxes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        }
    }

    /// <summary>
    /// Starts a frame: every key, gamepad button and axis up or at rest, and no pointer press or release. The
    /// pointer's <see cref="PointerDown"/> and <see cref="PointerPosition"/> keep their values, so a source that
    /// does not set them leaves the pointer as it was. The engine calls it before each poll.
    /// </summary>
    public void Clear()
    {
        Array.Clear(KeysPressed);
        Array.Clear(KeysDown);
        Array.Clear(PadPressed);
        Array.Clear(PadDown);
        Array.Clear(PadAxes);
        PointerWentDown = false;
        PointerWentUp = false;
    }
}

/// <summary>
/// The input the components read during a frame: the primary pointer (pressed this frame, held,
/// released, position in screen pixels), keys pressed this frame and held, and the first gamepad's
/// buttons and left stick.
/// </summary>
public sealed class Input
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _keys = new bool[Keys.Count];
    private readonly bool[] _keysHeld = new bool[Keys.Count];
    private readonly bool[] _padPressed = new bool[InputFrame.PadButtonCount];
    private readonly bool[] _padHeld = new bool[InputFrame.PadButtonCount];
    private readonly float[] _axes = new float[InputFrame.PadAxisCount];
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

    /// <summary>True from a key or gamepad press until the next pointer press: the player is using keys, so the UI shows its focus.</summary>
    public bool UsingKeys { get; private set; }

    /// <summary>The key went down this frame (a press reported by the source, or held now and not in the frame before).</summary>
    public bool KeyPressed(int code) => (uint)code < Keys.Count && _keys[code];

    /// <summary>The key is held this frame (also true in a frame where it went down and up again).</summary>
    public bool KeyHeld(int code) => (uint)code < Keys.Count && _keysHeld[code];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool PadPressed(PadButton button) => (uint)button < InputFrame.PadButtonCount && _padPressed[(int)button];

    /// <summary>The gamepad button is held this frame (also true in the frame it went down).</summary>
    public bool PadHeld(PadButton button) => (uint)button < InputFrame.PadButtonCount && _padHeld[(int)button];

    /// <summary>The gamepad axis, -1..1 (0 without a gamepad).</summary>
    public float PadAxisValue(PadAxis axis) => (uint)axis < InputFrame.PadAxisCount ? _axes[(int)axis] : 0f;

    // A key or pad button this frame: pressed when the source says so or when it is down and was not held;
    // held from then on while it is down (and in the frame of a press that was let go within it).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Pressed(bool down, bool sourcePressed, ref bool held)
    {
        var pressed = sourcePressed || (down && !held);
        held = down || sourcePressed;
        return pressed;
    }

    internal void BeginFrame(bool paused = false)
    {
        _frame.Clear();
        Source?.Poll(_frame);
        PointerPressed = _frame.PointerWentDown;
        PointerReleased = _frame.PointerWentUp;
        PointerHeld = _frame.PointerDown || _frame.PointerWentDown;
        PointerPosition = new Vec3(_frame.PointerPosition, 0f);
        PointerOverUi = false;
        var anyPress = false;
        for (var k = 0; k < Keys.Count; k++)
        {
            anyPress |= _keys[k] = Pressed(_frame.KeysDown[k], _frame.KeysPressed[k], ref _keysHeld[k]);
        }

        for (var b = 0; b < InputFrame.PadButtonCount; b++)
        {
            anyPress |= _padPressed[b] = Pressed(_frame.PadDown[b], _frame.PadPressed[b], ref _padHeld[b]);
        }

        Array.Copy(_frame.PadAxes, _axes, InputFrame.PadAxisCount);
        if (PointerPressed)
        {
            UsingKeys = false;
        }
        else if (anyPress)
        {
            UsingKeys = true;
        }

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
