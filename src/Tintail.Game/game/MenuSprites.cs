namespace Tintail.Game;

/// <summary>
/// The menu's shapes, drawn in code with smooth edges and tinted by each image's colour: "sprite:MenuButton"
/// (a pill, shaded lighter at the top, for buttons of 3.2 : 1), "sprite:MenuPanel" (a rounded panel of
/// about 1.17 : 1) and "sprite:MenuGear" (a gear for the settings button).
/// </summary>
public static class MenuSprites
{
    private static readonly Lazy<Sprite[]> Made = new(() => [Button(), Panel(), Gear()]);

    public static IReadOnlyList<Sprite> All => Made.Value;

    public static void Register(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var sprite in All)
        {
            library.RegisterSprite(sprite);
        }
    }

    private static Sprite Button()
    {
        const int W = 320, H = 100;
        return Draw("MenuButton", W, H, (x, y) =>
        {
            var cover = RoundedBox(x, y, W, H, H / 2f);
            // Light from above: full white at the top, a darker lip along the bottom edge.
            var shade = 1f - (0.16f * y / H);
            if (RoundedBox(x, y - 8f, W, H, H / 2f) < 1f && y > H / 2f)
            {
                shade = 0.72f;
            }

            return (shade, cover);
        });
    }

    private static Sprite Panel()
    {
        const int W = 410, H = 300;
        return Draw("MenuPanel", W, H, (x, y) => (1f, RoundedBox(x, y, W, H, 36f)));
    }

    private static Sprite Gear()
    {
        const int S = 128;
        return Draw("MenuGear", S, S, (x, y) =>
        {
            var dx = x - (S / 2f);
            var dy = y - (S / 2f);
            var r = MathF.Sqrt((dx * dx) + (dy * dy));
            var angle = MathF.Atan2(dy, dx);
            // Eight teeth: the rim's radius steps between 46 and 60 with softened flanks.
            var tooth = MathF.Cos(angle * 8f);
            var rim = tooth > 0.2f ? 60f : tooth < -0.2f ? 46f : 53f + (tooth * 35f);
            var outer = Math.Clamp(rim - r + 0.5f, 0f, 1f);
            var hole = Math.Clamp(r - 20f + 0.5f, 0f, 1f);
            return (1f, outer * hole);
        });
    }

    // How much of the pixel at (x, y) lies inside a w × h box with corners of radius r (0..1, smooth edge).
    private static float RoundedBox(float x, float y, float w, float h, float r)
    {
        var px = MathF.Abs(x + 0.5f - (w / 2f)) - ((w / 2f) - r);
        var py = MathF.Abs(y + 0.5f - (h / 2f)) - ((h / 2f) - r);
        var outside = MathF.Sqrt((MathF.Max(px, 0f) * MathF.Max(px, 0f)) + (MathF.Max(py, 0f) * MathF.Max(py, 0f)));
        var inside = MathF.Min(MathF.Max(px, py), 0f);
        var distance = outside + inside - r;
        return Math.Clamp(0.5f - distance, 0f, 1f);
    }

    private static Sprite Draw(string name, int w, int h, Func<float, float, (float Shade, float Alpha)> pixel)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (shade, alpha) = pixel(x, y);
                var i = ((y * w) + x) * 4;
                var grey = (byte)MathF.Round(Math.Clamp(shade, 0f, 1f) * 255f);
                pixels[i] = grey;
                pixels[i + 1] = grey;
                pixels[i + 2] = grey;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }

        return new Sprite(name, w, h, pixels);
    }
}
