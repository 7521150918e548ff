/*
 * Builds a fixed-size card as raw pixels in memory. Make first paints the background over the
 * whole frame, then has Wrap split the upper-cased title into lines, centres them, and passes each
 * character to DrawGlyph, which turns its bit rows into blocks of pixels written through Put. The
 * background has to come first, because glyphs write only their lit pixels and leave the rest
 * showing. Calls share only constants and the glyph table, which the methods here just read.
 */
namespace Tintail.Desktop.Promo;

/// <summary>
/// The still picture shown in place of a video that cannot be decoded: a dark card with the promoted
/// game's title in a small built-in bitmap font (capitals, digits and common punctuation).
/// </summary>
public static class PlaceholderPicture
{
    public const int Width = 480;
    public const int Height = 270;

    private const int GlyphW = 5;
    private const int GlyphH = 7;
    /// <summary>
    /// A character's position here selects its seven bytes in Rows, so both must change together:
    /// 45 characters, 315 bytes. There are no lower-case letters, so Make upper-cases the title,
    /// and '?' must stay because DrawGlyph falls back to it.
    /// </summary>
    private const string Glyphs = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 .,!?-:'&";

    // Seven rows of five bits per glyph, top row first, in the order of Glyphs.
    private static readonly byte[] Rows =
    [
        0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E, // A B
        0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E, 0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C, // C D
        0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F, 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10, // E F
        0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F, 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11, // G H
        0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E, 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C, // I J
        0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11, 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F, // K L
        0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11, 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11, // M N
        0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E, 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10, // O P
        0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D, 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11, // Q R
        0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E, 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04, // S T
        0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04, // U V
        0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A, 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11, // W X
        0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04, 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F, // Y Z
        0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E, 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E, // 0 1
        0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F, 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E, // 2 3
        0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02, 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E, // 4 5
        0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E, 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08, // 6 7
        0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E, 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C, // 8 9
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C, // space .
        0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08, 0x04, 0x04, 0x04, 0x04, 0x04, 0x00, 0x04, // , !
        0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04, 0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00, // ? -
        0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00, 0x04, 0x04, 0x08, 0x00, 0x00, 0x00, 0x00, // : '
        0x0C, 0x12, 0x14, 0x08, 0x15, 0x12, 0x0D, // &
    ];

    /// <summary>A new picture showing <paramref name="title"/>.</summary>
    public static VideoFrame Make(string title)
    {
        var frame = new VideoFrame(Width, Height);
        var px = frame.Pixels;
        for (var y = 0; y < Height; y++)
        {
            // A dark vertical gradient with a lighter border.
            var shade = (byte)(28 + (y * 24 / Height));
            for (var x = 0; x < Width; x++)
            {
                var border = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                Put(px, x, y, border ? (byte)90 : shade, border ? (byte)96 : (byte)(shade + 6), border ? (byte)120 : (byte)(shade + 22));
            }
        }

        // A blank title yields no lines, which leaves just the bordered gradient.
        var lines = Wrap(title.Trim().ToUpperInvariant(), maxChars: 18, maxLines: 4);
        const int Scale = 4;
        var lineH = (GlyphH + 3) * Scale;
        // Each line takes 40 pixels, 12 of them the gap below the letters. The gap after the last
        // line is not part of the visible block, so it is added back before halving: four lines
        // give (270 - 160 + 12) / 2 = 61.
        var top = (Height - (lines.Count * lineH) + (3 * Scale)) / 2;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // The same correction for the 4-pixel gap after the last character. A full line of 18
            // starts at (480 - 432 + 4) / 2 = 26 and ends before x = 454, inside the border.
            var left = (Width - (line.Length * (GlyphW + 1) * Scale) + Scale) / 2;
            for (var c = 0; c < line.Length; c++)
            {
                DrawGlyph(px, line[c], left + (c * (GlyphW + 1) * Scale), top + (l * lineH), Scale);
            }
        }

        return frame;
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="maxChars"/>; a longer word is cut.</summary>
    internal static List<string> Wrap(string text, int maxChars, int maxLines)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The rest of an overlong word is dropped, not carried to the next line.
            var w = word.Length > maxChars ? word[..maxChars] : word;
            if (current.Length == 0)
            {
                // Reached for the first word only, since a flush below refills current at once; so
                // no line is empty or starts with a space.
                current = w;
            }
            else if (current.Length + 1 + w.Length <= maxChars)
            {
                // The 1 in the test counts the joining space: with a limit of 5, "AB" and "CD"
                // share a line (2 + 1 + 2), and "EF" starts the next.
                current += " " + w;
            }
            else
            {
                lines.Add(current);
                current = w;
            }
        }

        // The loop adds a line only when a later word overflows it, so the last one is still
        // pending here.
        if (current.Length > 0)
        {
            lines.Add(current);
        }

        // Lines past the limit are discarded without any mark in the picture.
        return lines.Count > maxLines ? lines[..maxLines] : lines;
    }

    private static void DrawGlyph(byte[] px, char ch, int x0, int y0, int scale)
    {
        var index = Glyphs.IndexOf(ch, StringComparison.Ordinal);
        if (index < 0)
        {
            index = Glyphs.IndexOf('?', StringComparison.Ordinal);
        }

        for (var row = 0; row < GlyphH; row++)
        {
            var bits = Rows[(index * GlyphH) + row];
            for (var col = 0; col < GlyphW; col++)
            {
                // The mask moves from 16 down to 1 as col goes from 0 to 4, so the highest of the
                // five bits is the leftmost column.
                if ((bits & (0x10 >> col)) == 0)
                {
                    continue;
                }

                for (var dy = 0; dy < scale; dy++)
                {
                    for (var dx = 0; dx < scale; dx++)
                    {
                        var x = x0 + (col * scale) + dx;
                        var y = y0 + (row * scale) + dy;
                        // Put does no clipping: an x of Width would land on the first pixel of the
                        // next row.
                        if (x >= 0 && y >= 0 && x < Width && y < Height)
                        {
                            Put(px, x, y, 240, 240, 245);
                        }
                    }
                }
            }
        }
    }

    private static void Put(byte[] px, int x, int y, byte r, byte g, byte b)
    {
        // Rows are stored top to bottom without padding, four bytes a pixel, so the last pixel
        // (479, 269) starts at byte 518396.
        var i = ((y * Width) + x) * 4;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = 255;
    }
}
