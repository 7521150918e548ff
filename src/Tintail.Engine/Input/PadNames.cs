namespace Tintail.Engine;

/// <summary>The names input scripts give the gamepad's buttons and axes.</summary>
public static class PadNames
{
    private static readonly string[] Buttons = ["up", "down", "left", "right", "south", "east", "west", "north", "start", "select"];
    private static readonly string[] Axes = ["leftx", "lefty"];

    /// <summary>The buttons' names, for messages.</summary>
    public static string ButtonList => string.Join(", ", Buttons);

    /// <summary>The axes' names, for messages.</summary>
    public static string AxisList => string.Join(", ", Axes);

    /// <summary>The button's script name ("south", "start"), the one <see cref="TryParse(string, out PadButton)"/> reads.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="button"/> is not a defined button.</exception>
    public static string NameOf(PadButton button) => Buttons[(int)button];

    /// <summary>The axis's script name ("leftx", "lefty").</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="axis"/> is not a defined axis.</exception>
    public static string NameOf(PadAxis axis) => Axes[(int)axis];

    /// <summary>The button named <paramref name="name"/> (without regard to case); false, with the first button, for an unknown name.</summary>
    public static bool TryParse(string name, out PadButton button)
    {
        var i = Array.IndexOf(Buttons, name.ToLowerInvariant());
        button = (PadButton)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>The axis named <paramref name="name"/> (without regard to case); false, with the first axis, for an unknown name.</summary>
    public static bool TryParse(string name, out PadAxis axis)
    {
        var i = Array.IndexOf(Axes, name.ToLowerInvariant());
        axis = (PadAxis)Math.Max(i, 0);
        return i >= 0;
    }
}
