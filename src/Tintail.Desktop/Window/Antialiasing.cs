namespace Tintail.Desktop.Window;

/// <summary>How the window smooths the edges of the 3D scene.</summary>
public enum Antialiasing
{
    /// <summary>4× multisampling on a graphics card; none on a software rasteriser, where each sample is paid for on the processor.</summary>
    Auto,

    /// <summary>No multisampling.</summary>
    Off,

    /// <summary>4× multisampling whatever draws the picture.</summary>
    Msaa4x,
}

/// <summary>The choice the window makes for <see cref="Antialiasing.Auto"/>.</summary>
internal static class AntialiasingChoice
{
    /// <summary>
    /// Whether to ask for 4× multisampling. On a software rasteriser (<see cref="GlInfo.IsSoftware"/>) every
    /// sample is shaded, depth-tested and stored on the processor: 4× multisampling there cost a third of the
    /// frame rate and 27 MB on the heaviest level. An unknown renderer is taken for a graphics card.
    /// </summary>
    public static bool Multisample(Antialiasing setting, string? renderer) => setting switch
    {
        Antialiasing.Off => false,
        Antialiasing.Msaa4x => true,
        _ => !GlInfo.IsSoftware(renderer),
    };
}
