namespace Tintail.Game;

/// <summary>
/// The settings panel's switch pictures, drawn in code: a speaker and a phone on a rounded tile, bright
/// when on, grey and struck through when off. Shapes are distance fields sampled at each pixel centre
/// with a one-pixel soft edge.
/// </summary>
internal static class SwitchSprites
{
    public const int Size = 128;

    private static readonly Rgba OnTile = new(0.16f, 0.72f, 0.45f);
    private static readonly Rgba OffTile = new(0.55f, 0.57f, 0.6f);
    private static readonly Rgba Ink = Rgba.White;
    private static readonly Rgba Strike = new(0.86f, 0.22f, 0.25f);

    public static Sprite Sound(bool on) => Draw(on ? "SoundOn" : "SoundOff", on, Speaker);

    public static Sprite Vibrate(bool on) => Draw(on ? "VibrateOn" : "VibrateOff", on, Phone);

    private static Sprite Draw(string name, bool on, Func<float, float, float> icon)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Centred coordinates in -1..1, y up.
                var u = ((x + 0.5f) / Size * 2f) - 1f;
                var v = 1f - ((y + 0.5f) / Size * 2f);
                var colour = Rgba.Clear;
                colour = Over(colour, on ? OnTile : OffTile, Coverage(RoundedBox(u, v, 0.92f, 0.92f, 0.28f)));
                colour = Over(colour, Ink, Coverage(icon(u, v)));
                if (!on)
                {
                    colour = Over(colour, Strike, Coverage(Segment(u, v, -0.62f, 0.62f, 0.62f, -0.62f) - 0.09f));
                }

                var i = ((y * Size) + x) * 4;
                pixels[i] = Byte(colour.R);
                pixels[i + 1] = Byte(colour.G);
                pixels[i + 2] = Byte(colour.B);
                pixels[i + 3] = Byte(colour.A);
            }
        }

        return new Sprite(name, Size, Size, pixels);
    }

    /// <summary>A speaker: a box, a flared cone and two sound waves.</summary>
    private static float Speaker(float u, float v)
    {
        var box = RoundedBox(u + 0.42f, v, 0.12f, 0.16f, 0.03f);
        var cone = Quad(u, v, -0.32f, 0.16f, -0.02f, 0.42f, -0.02f, -0.42f, -0.32f, -0.16f);
        var r = MathF.Sqrt(((u - 0.02f) * (u - 0.02f)) + (v * v));
        var inFront = u > 0.1f && MathF.Abs(v) < (u - 0.02f) * 1.1f ? 0f : 1f;
        var wave1 = MathF.Abs(r - 0.3f) - 0.045f + inFront;
        var wave2 = MathF.Abs(r - 0.5f) - 0.045f + inFront;
        return MathF.Min(MathF.Min(box, cone), MathF.Min(wave1, wave2));
    }

    /// <summary>A phone outline with buzz marks on both sides.</summary>
    private static float Phone(float u, float v)
    {
        var body = MathF.Abs(RoundedBox(u, v, 0.22f, 0.42f, 0.07f)) - 0.045f;
        var screen = RoundedBox(u, v - 0.03f, 0.12f, 0.27f, 0.02f);
        var marks = 1f;
        foreach (var side in new[] { -1f, 1f })
        {
            marks = MathF.Min(marks, Segment(u, v, side * 0.38f, 0.25f, side * 0.38f, -0.25f) - 0.04f);
            marks = MathF.Min(marks, Segment(u, v, side * 0.52f, 0.15f, side * 0.52f, -0.15f) - 0.04f);
        }

        return MathF.Min(MathF.Min(body, screen), marks);
    }

    /// <summary>Signed distance to a box of half-size (hx, hy) with corner radius r, in the centred space.</summary>
    private static float RoundedBox(float u, float v, float hx, float hy, float r)
    {
        var qx = MathF.Abs(u) - hx + r;
        var qy = MathF.Abs(v) - hy + r;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Segment(float u, float v, float ax, float ay, float bx, float by)
    {
        var px = u - ax;
        var py = v - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var h = MathX.Clamp01(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)));
        var ex = px - (dx * h);
        var ey = py - (dy * h);
        return MathF.Sqrt((ex * ex) + (ey * ey));
    }

    /// <summary>Signed distance (negative inside, exact enough near the edges) to a convex quadrilateral, corners in either order.</summary>
    private static float Quad(float u, float v, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var cx = (x0 + x1 + x2 + x3) / 4f;
        var cy = (y0 + y1 + y2 + y3) / 4f;
        var d = Edge(u, v, x0, y0, x1, y1, cx, cy);
        d = MathF.Max(d, Edge(u, v, x1, y1, x2, y2, cx, cy));
        d = MathF.Max(d, Edge(u, v, x2, y2, x3, y3, cx, cy));
        return MathF.Max(d, Edge(u, v, x3, y3, x0, y0, cx, cy));

        // Distance to the edge's line, positive on the side away from the centre.
        static float Edge(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
        {
            var nx = by - ay;
            var ny = ax - bx;
            var len = MathF.Sqrt((nx * nx) + (ny * ny));
            var side = (((cx - ax) * nx) + ((cy - ay) * ny)) > 0f ? -1f : 1f;
            return side * (((u - ax) * nx) + ((v - ay) * ny)) / len;
        }
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (one pixel of soft edge).</summary>
    private static float Coverage(float distance)
    {
        const float Pixel = 2f / Size;
        return MathX.Clamp01(0.5f - (distance / Pixel));
    }

    private static Rgba Over(Rgba under, Rgba colour, float alpha)
    {
        if (alpha <= 0f)
        {
            return under;
        }

        var a = alpha + (under.A * (1f - alpha));
        if (a <= 0f)
        {
            return Rgba.Clear;
        }

        return new Rgba(
            ((colour.R * alpha) + (under.R * under.A * (1f - alpha))) / a,
            ((colour.G * alpha) + (under.G * under.A * (1f - alpha))) / a,
            ((colour.B * alpha) + (under.B * under.A * (1f - alpha))) / a,
            a);
    }

    private static byte Byte(float f) => (byte)MathF.Round(MathX.Clamp01(f) * 255f);
}
