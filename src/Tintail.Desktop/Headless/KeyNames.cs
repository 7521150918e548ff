using System.Globalization;

namespace Tintail.Desktop.Headless;

/// <summary>Key names of input scripts and the engine's key codes they stand for.</summary>
public static class KeyNames
{
    public const int Enter = 13;
    public const int Tab = 9;
    public const int Backspace = 8;

    /// <summary>A letter (either case, stored lower case), a digit, a named key, or a code 0..511.</summary>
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
                code = Keys.Escape;
                return true;
            case "space":
                code = Keys.Space;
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
                code = Keys.F11;
                return true;
        }

        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out code) && code < Keys.Count;
    }
}
