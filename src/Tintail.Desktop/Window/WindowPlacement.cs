using System.Globalization;

namespace Tintail.Desktop.Window;

/// <summary>A rectangle of the desktop in screen pixels: top-left corner and size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The area this rectangle shares with <paramref name="other"/> (0 when apart).</summary>
    public long Overlap(PixelRect other)
    {
        var w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        var h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height} at ({X}, {Y})");
}

/// <summary>
/// Where the window opens. The first time: portrait 9:16 at the design size (720 × 1280), made smaller
/// where that would not fit in 90% of the monitor's work area (the screen less the desktop's panels),
/// centred in it. Afterwards: where and how large the player left it, from the stored settings, kept
/// on the monitor it overlaps most, shrunk to that monitor's work area and moved inside it; a window left
/// on a monitor that is gone opens afresh on the first one.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>The share of the work area the first window takes at most.</summary>
    public const float FirstShare = 0.9f;

    /// <summary>The smallest window restored: smaller stored sizes count as none.</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>
    /// The window's rectangle for these monitors' work areas (the first is the one a new window opens
    /// on), the design size, and what was stored, if anything.
    /// </summary>
    public static PixelRect Choose(IReadOnlyList<PixelRect> workAreas, int designWidth, int designHeight, PixelRect? stored)
    {
        ArgumentNullException.ThrowIfNull(workAreas);
        if (workAreas.Count == 0)
        {
            return new PixelRect(0, 0, designWidth, designHeight);
        }

        if (stored is { Width: >= MinWidth, Height: >= MinHeight } s)
        {
            var best = -1;
            long most = 0;
            for (var i = 0; i < workAreas.Count; i++)
            {
                var overlap = s.Overlap(workAreas[i]);
                if (overlap > most)
                {
                    (best, most) = (i, overlap);
                }
            }

            if (best >= 0)
            {
                var area = workAreas[best];
                var w = Math.Min(s.Width, area.Width);
                var h = Math.Min(s.Height, area.Height);
                var x = Math.Clamp(s.X, area.X, area.Right - w);
                var y = Math.Clamp(s.Y, area.Y, area.Bottom - h);
                return new PixelRect(x, y, w, h);
            }
        }

        var first = workAreas[0];
        var fit = Math.Min(1f, Math.Min(first.Width * FirstShare / designWidth, first.Height * FirstShare / designHeight));
        var width = Math.Max(1, (int)(designWidth * fit));
        var height = Math.Max(1, (int)(designHeight * fit));
        return new PixelRect(first.X + ((first.Width - width) / 2), first.Y + ((first.Height - height) / 2), width, height);
    }

    /// <summary>The rectangle stored by <see cref="Store"/>, or null when none is.</summary>
    public static PixelRect? Stored(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }

        return new PixelRect(settings.GetInt(XKey, 0), settings.GetInt(YKey, 0), settings.GetInt(WidthKey, 0), settings.GetInt(HeightKey, 0));
    }

    public static void Store(ISettingsStore settings, PixelRect rect)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(XKey, rect.X);
        settings.SetInt(YKey, rect.Y);
        settings.SetInt(WidthKey, rect.Width);
        settings.SetInt(HeightKey, rect.Height);
    }
}
