using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>The mouse (button 0 is the pointer, positions in window pixels) and the keys pressed this frame, in the engine's codes.</summary>
internal sealed class RaylibInput : IInputSource
{
    public void Poll(InputFrame frame)
    {
        frame.PointerWentDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerWentUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = Raylib.GetMousePosition();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var code = ToEngine((KeyboardKey)key);
            if (code >= 0)
            {
                frame.PressKey(code);
            }
        }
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
        _ => -1,
    };
}
