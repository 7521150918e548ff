using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// The mouse (button 0 is the pointer, positions in window pixels) and the keys pressed this frame, in the
/// engine's codes. A click whose press and release both came between two frames, which Raylib's per-frame
/// button state cannot show, is taken from <see cref="X11Clicks"/> and given as a press and release in
/// one frame, where the pointer is, while the window has the focus and the pointer. Keys held down and
/// the first gamepad (its face buttons, d-pad, start and select, and left stick) are read each frame.
/// </summary>
internal sealed class RaylibInput(X11Clicks? clicks = null) : IInputSource
{
    // The keys that have an engine code, polled for their held state each frame.
    private static readonly KeyboardKey[] Held = HeldKeys();

    private static readonly (GamepadButton From, PadButton To)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    public void Poll(InputFrame frame)
    {
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (clicks is not null && clicks.MissedClicks(pressed || released || down) > 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            pressed = released = true;
        }

        frame.PointerWentDown = pressed;
        frame.PointerWentUp = released;
        frame.PointerDown = down;
        frame.PointerPosition = Raylib.GetMousePosition();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var code = ToEngine((KeyboardKey)key);
            if (code >= 0)
            {
                frame.PressKey(code);
            }
        }

        foreach (var key in Held)
        {
            if (Raylib.IsKeyDown(key))
            {
                frame.HoldKey(ToEngine(key));
            }
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (from, to) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(0, from))
                {
                    frame.PressPadButton(to);
                }

                if (Raylib.IsGamepadButtonDown(0, from))
                {
                    frame.HoldPadButton(to);
                }
            }

            frame.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            frame.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
    }

    private static KeyboardKey[] HeldKeys()
    {
        var keys = new List<KeyboardKey>();
        foreach (var key in Enum.GetValues<KeyboardKey>())
        {
            if (ToEngine(key) >= 0 && !keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        return [.. keys];
    }

    /// <summary>Letters become lower-case ASCII, digits and space their ASCII codes; a few named keys their engine codes; others -1.</summary>
    public static int ToEngine(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => 'a' + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => '0' + (key - KeyboardKey.Zero),
        KeyboardKey.Space => Keys.Space,
        KeyboardKey.Escape => Keys.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Keys.Enter,
        KeyboardKey.Tab => Keys.Tab,
        KeyboardKey.Backspace => Keys.Backspace,
        KeyboardKey.F11 => Keys.F11,
        KeyboardKey.Left => Keys.Left,
        KeyboardKey.Right => Keys.Right,
        KeyboardKey.Up => Keys.Up,
        KeyboardKey.Down => Keys.Down,
        _ => -1,
    };
}
