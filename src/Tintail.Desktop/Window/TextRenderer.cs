using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// Labels in a TrueType font found on the system (DejaVu Sans on Debian), else Raylib's built-in font.
/// A label's lines are laid out once per change of text, size or width and kept as UTF-8, so drawing an
/// unchanged label costs no allocation.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled when drawn.</summary>
    private const int BaseSize = 96;

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly Dictionary<Label, Layout> _layouts = [];

    public TextRenderer(Log log)
    {
        var path = FindFont();
        if (path is not null)
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            {
                var bytes = Utf8(path);
                fixed (byte* p = bytes)
                {
                    _font = Raylib.LoadFontEx((sbyte*)p, BaseSize, cp, codepoints.Length);
                }
            }

            _ownFont = _font.Texture.Id != 0 && _font.GlyphCount > 0;
            if (_ownFont)
            {
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                FreeGlyphImages(_font);
                log.Info($"Text: font {path}");
                return;
            }

            log.Warn($"Text: the font {path} could not be loaded; using the built-in font.");
        }
        else
        {
            log.Warn("Text: no TrueType font found (install fonts-dejavu-core); using the built-in font.");
        }

        _font = Raylib.GetFontDefault();
    }

    /// <summary>When set, the frame's text runs are copied into it.</summary>
    public DrawRecorder? Recorder { get; set; }

    // Raylib keeps a copy of each glyph, cut from the atlas, for drawing text into images (about 3 MB at this
    // size); text is only ever drawn from the atlas texture here, so the copies go. UnloadFont frees what is left.
    private static void FreeGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            Raylib.UnloadImage(image);
            image = default;
        }
    }

    public float Spacing(float size) => _ownFont ? 0f : size / 10f;

    /// <summary>Draws a label inside <paramref name="rect"/>, lines centred vertically, aligned as the label says.</summary>
    public void Draw(Label label, ScreenRect rect, float scale)
    {
        var size = MathF.Max(1f, label.FontSize * scale);
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new Layout();
            _layouts[label] = layout;
        }

        if (layout.Text != label.Text || layout.Size != size || layout.Width != rect.Width || layout.Wrap != label.Wrap)
        {
            Lay(layout, label.Text, size, rect.Width, label.Wrap);
        }

        var lineHeight = size * 1.15f;
        var y = rect.Y + ((rect.Height - (lineHeight * layout.Lines.Count)) * 0.5f) + ((lineHeight - size) * 0.5f);
        var colour = SceneRenderer.ToColor(label.Color);
        foreach (var (bytes, width) in layout.Lines)
        {
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + ((rect.Width - width) * 0.5f),
            };
            var at = new Vec2(MathF.Round(x), MathF.Round(y));
            fixed (byte* p = bytes)
            {
                Raylib.DrawTextEx(_font, (sbyte*)p, at, size, Spacing(size), colour);
            }

            Recorder?.Text(_font, bytes, at, size, Spacing(size), colour);

            y += lineHeight;
        }
    }

    /// <summary>Draws one line centred on a point (the host's own messages).</summary>
    public void DrawCentred(string text, Vec2 centre, float size, Color colour)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            var w = Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vec2(centre.X - (w * 0.5f), centre.Y - (size * 0.5f)), size, Spacing(size), colour);
        }
    }

    /// <summary>Forgets the layouts (after a scene change, when the old labels are gone).</summary>
    public void Forget() => _layouts.Clear();

    private void Lay(Layout layout, string text, float size, float width, bool wrap)
    {
        layout.Text = text;
        layout.Size = size;
        layout.Width = width;
        layout.Wrap = wrap;
        layout.Lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                AddLine(layout, paragraph, size);
                continue;
            }

            // Greedy wrapping: as many words as fit; a word longer than the width gets a line of its own.
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size) > width)
                {
                    AddLine(layout, line.ToString(), size);
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            AddLine(layout, line.ToString(), size);
        }
    }

    private void AddLine(Layout layout, string line, float size) => layout.Lines.Add((Utf8(line), Measure(line, size)));

    private float Measure(string text, float size)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
        }
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>The characters the window's font is loaded with: Latin-1 and the punctuation that texts tend to use (dashes, quotes, ellipsis, bullet, arrows, stars, ×, ✓); any other shows as "?".</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x00D7, 0x2713]);
        return [.. list];
    }

    private static string? FindFont()
    {
        if (File.Exists(DejaVu))
        {
            return DejaVu;
        }

        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("DejaVu Sans:style=Book");
            using var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? file
                : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private sealed class Layout
    {
        public string? Text;
        public float Size;
        public float Width;
        public bool Wrap;
        public readonly List<(byte[] Bytes, float Width)> Lines = [];
    }
}
