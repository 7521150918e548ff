using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Tintail.Desktop.Window;

/// <summary>
/// The window's icon, drawn here rather than loaded from a file: a sky-blue rounded tile with a snake
/// curling across it, its pieces in the game's four colours and its head red with a white eye. The shapes
/// are laid out on a 64-unit square and drawn at any size (the window's icon is 64 pixels; the desktop
/// menu's icons are made from the same drawing when the game is packaged).
/// </summary>
internal static unsafe class AppIcon
{
    public const int Size = 64;

    private static readonly (float X, float Y, float R, uint Rgb)[] Pieces =
    [
        (14, 46, 5.5f, 0x3f7be0), (20, 50, 6f, 0x3f7be0), (27, 50, 6.5f, 0x46c25a), (34, 47, 7f, 0x46c25a),
        (39, 41, 7.5f, 0xf2c53d), (41, 33, 8f, 0xf2c53d), (38, 25, 8.5f, 0xe0453a), (31, 20, 10f, 0xe0453a),
    ];

    /// <summary>Sets the icon on the open window.</summary>
    public static void Apply()
    {
        var pixels = Draw();
        fixed (byte* p = pixels)
        {
            var image = new RlImage { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Writes the icon at <paramref name="size"/> pixels to a PNG file; false when it could not be written.</summary>
    public static bool Save(string pngFile, int size)
    {
        var pixels = Draw(size);
        fixed (byte* p = pixels)
        {
            var image = new RlImage { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, pngFile);
        }
    }

    /// <summary>The icon's pixels at <paramref name="size"/> × <paramref name="size"/>, RGBA, rows from the top.</summary>
    public static byte[] Draw(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);

        // Pixels per layout unit: edges stay smooth across one pixel at any size.
        var k = size / (float)Size;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = (x + 0.5f) / k;
                var cy = (y + 0.5f) / k;

                // The tile: a rounded square, lighter at the top.
                var tile = Cover(RoundedSquare(cx, cy, 2f, Size - 2f, 14f) * k);
                var t = cy / Size;
                var (r, g, b) = (Mix(0.62f, 0.42f, t), Mix(0.86f, 0.70f, t), Mix(0.99f, 0.93f, t));

                // The pieces, tail first, so each nearer piece covers the one behind it; a dark rim under each.
                foreach (var (px0, py0, pr, rgb) in Pieces)
                {
                    var d = Distance(cx, cy, px0, py0);
                    Blend(ref r, ref g, ref b, 0.12f, 0.16f, 0.25f, Cover((d - (pr + 1f)) * k) * 0.6f);
                    var shade = 1f - (0.25f * Math.Clamp((cy - py0 + (pr * 0.4f)) / (pr * 2f), 0f, 1f));
                    Blend(ref r, ref g, ref b, Channel(rgb, 16) * shade, Channel(rgb, 8) * shade, Channel(rgb, 0) * shade, Cover((d - pr) * k));
                }

                // The head's eye and its pupil.
                Blend(ref r, ref g, ref b, 1f, 1f, 1f, Cover((Distance(cx, cy, 27f, 17f) - 3.6f) * k));
                Blend(ref r, ref g, ref b, 0.1f, 0.1f, 0.12f, Cover((Distance(cx, cy, 26f, 16.5f) - 1.7f) * k));

                var i = ((y * size) + x) * 4;
                px[i] = Byte(r);
                px[i + 1] = Byte(g);
                px[i + 2] = Byte(b);
                px[i + 3] = Byte(tile);
            }
        }

        return px;
    }

    // 1 well inside a shape whose signed distance (in pixels) is d, 0 outside, smooth across the pixel at the edge.
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    private static float RoundedSquare(float x, float y, float min, float max, float radius)
    {
        var half = (max - min) / 2f;
        var centre = (min + max) / 2f;
        var qx = MathF.Abs(x - centre) - (half - radius);
        var qy = MathF.Abs(y - centre) - (half - radius);
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static void Blend(ref float r, ref float g, ref float b, float tr, float tg, float tb, float a)
    {
        r = Mix(r, tr, a);
        g = Mix(g, tg, a);
        b = Mix(b, tb, a);
    }

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);

    private static float Channel(uint rgb, int shift) => ((rgb >> shift) & 0xff) / 255f;

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
