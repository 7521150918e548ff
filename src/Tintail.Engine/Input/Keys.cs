using System.Globalization;

namespace Tintail.Engine;

/// <summary>
/// Key codes and their names. Lower-case letters and digits are their ASCII codes, and so are the few
/// control keys named here; every host maps its keys onto these codes, and input scripts name them.
/// </summary>
public static class Keys
{
    /// <summary>The backspace key ("backspace").</summary>
    public const int Backspace = 8;
    /// <summary>The tab key ("tab").</summary>
    public const int Tab = 9;
    /// <summary>Enter or return ("enter", "return").</summary>
    public const int Enter = 13;
    /// <summary>Escape ("escape", "esc").</summary>
    public const int Escape = 27;
    /// <summary>The space bar ("space").</summary>
    public const int Space = 32;
    /// <summary>The A key: the code of a lower-case "a", as every letter is.</summary>
    public const int A = 97;
    /// <summary>The D key: the code of a lower-case "d".</summary>
    public const int D = 100;
    /// <summary>F11 ("f11"): the window's full-screen switch.</summary>
    public const int F11 = 292;
    /// <summary>The right arrow ("right").</summary>
    public const int Right = 262;
    /// <summary>The left arrow ("left").</summary>
    public const int Left = 263;
    /// <summary>The down arrow ("down").</summary>
    public const int Down = 264;
    /// <summary>The up arrow ("up").</summary>
    public const int Up = 265;
    /// <summary>One more than the highest key code: codes run 0..511, and a code outside is never pressed.</summary>
    public const int Count = 512;

    /// <summary>A letter (either case), a digit, a named key ("escape", "space", "enter", "left", ...), or a code 0..511.</summary>
    public static bool TryParse(string name, out int code)
    {
        ArgumentNullException.ThrowIfNull(name);
        code = 0;
        if (name.Length == 1)
        {
            var c = char.ToLowerInvariant(name[0]);
            if (c is (>= 'a' and <= 'z') or (>= '0' and <= '9'))
            {
                code = c;
                return true;
            }
        }

        switch (name.ToLowerInvariant())
        {
            case "escape" or "esc":
                code = Escape;
                return true;
            case "space":
                code = Space;
                return true;
            case "enter" or "return":
                code = Enter;
                return true;
            case "tab":
                code = Tab;
                return true;
            case "backspace":
                code = Backspace;
                return true;
            case "f11":
                code = F11;
                return true;
            case "left":
                code = Left;
                return true;
            case "right":
                code = Right;
                return true;
            case "up":
                code = Up;
                return true;
            case "down":
                code = Down;
                return true;
        }

        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out code) && code < Count;
    }

    /// <summary>The name <see cref="TryParse"/> reads back ("j", "left", "escape"), or the code as digits for a key without a name.</summary>
    public static string NameOf(int code) => code switch
    {
        >= 'a' and <= 'z' or >= '0' and <= '9' => ((char)code).ToString(),
        Escape => "escape",
        Space => "space",
        Enter => "enter",
        Tab => "tab",
        Backspace => "backspace",
        F11 => "f11",
        Left => "left",
        Right => "right",
        Up => "up",
        Down => "down",
        _ => code.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>How the key is shown to the player: "J", "←", "Esc", "Space".</summary>
    public static string Label(int code) => code switch
    {
        >= 'a' and <= 'z' => ((char)(code - 32)).ToString(),
        >= '0' and <= '9' => ((char)code).ToString(),
        Escape => "Esc",
        Space => "Space",
        Enter => "Enter",
        Tab => "Tab",
        Backspace => "Backspace",
        F11 => "F11",
        Left => "←",
        Right => "→",
        Up => "↑",
        Down => "↓",
        _ => "#" + code.ToString(CultureInfo.InvariantCulture),
    };
}
