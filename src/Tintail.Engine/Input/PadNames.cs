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

    public static string NameOf(PadButton button) => Buttons[(int)button];

    public static string NameOf(PadAxis axis) => Axes[(int)axis];

    public static bool TryParse(string name, out PadButton button)
    {
        var i = Array.IndexOf(Buttons, name.ToLowerInvariant());
        button = (PadButton)Math.Max(i, 0);
        return i >= 0;
    }

    public static bool TryParse(string name, out PadAxis axis)
    {
        var i = Array.IndexOf(Axes, name.ToLowerInvariant());
        axis = (PadAxis)Math.Max(i, 0);
        return i >= 0;
    }
}
