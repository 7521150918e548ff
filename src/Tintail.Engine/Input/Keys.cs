using System.Globalization;

namespace Tintail.Engine;

/// <summary>
/// Key codes and their names. Lower-case letters and digits are their ASCII codes, and so are the few
/// control keys named here; every host maps its keys onto these codes, and input scripts name them.
/// </summary>
public static class Keys
{
    public const int Backspace = 8;
    public const int Tab = 9;
    public const int Enter = 13;
    public const int Escape = 27;
    public const int Space = 32;
    public const int A = 97;
    public const int D = 100;
    public const int F11 = 292;
    public const int Count = 512;

    /// <summary>A letter (either case), a digit, a named key ("escape", "space", "enter", ...), or a code 0..511.</summary>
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
        }

        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out code) && code < Count;
    }
}
