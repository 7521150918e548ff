using Raylib_cs;
using Image = Tintail.Engine.Image;
using RlImage = Raylib_cs.Image;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws the user interface over the scene in the order the layout gives (back to front): images (a
/// sprite's texture, made once per sprite, tinted and cut by its fill), sliders and labels; then, while
/// the player uses keys or a gamepad, a ring round the button that has the focus; then the scene fade
/// over everything. A video player's picture is drawn over its object's image (see <see cref="VideoSurfaces"/>).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly TextRenderer _text;
    private readonly Dictionary<Sprite, Texture2D> _textures = [];
    private readonly VideoSurfaces _videos = new();

    public UiRenderer(TextRenderer text) => _text = text;

    /// <summary>When set, the frame's draws are copied into it.</summary>
    public DrawRecorder? Recorder
    {
        get => _text.Recorder;
        set => _text.Recorder = _videos.Recorder = value;
    }

    public void Draw(World world, Vec2 screen)
    {
        _videos.BeginPass();
        var items = world.Ui.Layout(screen);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var o = item.Object;
            if (o.Get<Image>() is { Enabled: true } image)
            {
                DrawImage(image, item.Rect);
            }

            if (o.Get<VideoPlayer>() is { Enabled: true } video)
            {
                _videos.Draw(video, item.Rect);
            }

            if (o.Get<Slider>() is { Enabled: true } slider)
            {
                DrawSlider(slider, item.Rect);
            }

            if (o.Get<Label>() is { Enabled: true } label && label.Text.Length > 0)
            {
                _text.Draw(label, item.Rect, item.Scale);
            }
        }

        _videos.EndPass();
        if (world.Input.UsingKeys && world.Ui.Focused is { } focus && world.Ui.RectOf(focus.Object) is { } r)
        {
            DrawFocusRing(r, screen);
        }

        var fade = world.Scenes.Fade;
        if (fade.Alpha > 0f)
        {
            var rect = new Rectangle(0, 0, screen.X, screen.Y);
            var colour = SceneRenderer.ToColor(fade.Colour.WithAlpha(fade.Colour.A * fade.Alpha));
            Raylib.DrawRectangleRec(rect, colour);
            Recorder?.Rect(rect, colour);
        }
    }

    private void DrawImage(Image image, ScreenRect rect)
    {
        var sprite = image.Sprite ?? Sprite.White;
        var tex = Texture(sprite);
        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var fill = image.FillAmount;
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                source.Width *= fill;
                dest.Width *= fill;
                break;
            case FillMethod.Vertical:
                // Filled from the bottom edge: keep the lower part of both rectangles.
                source.Y += source.Height * (1f - fill);
                source.Height *= fill;
                dest.Y += dest.Height * (1f - fill);
                dest.Height *= fill;
                break;
        }

        if (dest.Width > 0f && dest.Height > 0f)
        {
            var colour = SceneRenderer.ToColor(image.Color);
            Raylib.DrawTexturePro(tex, source, dest, Vec2.Zero, 0f, colour);
            Recorder?.Texture(tex, source, dest, colour);
        }
    }

    private void DrawSlider(Slider slider, ScreenRect rect)
    {
        var back = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        RoundedRect(back, SceneRenderer.ToColor(slider.BackgroundColor));
        if (slider.Value > 0f)
        {
            RoundedRect(back with { Width = rect.Width * slider.Value }, SceneRenderer.ToColor(slider.FillColor));
        }

        var knob = new Vec2(rect.X + (rect.Width * slider.Value), rect.Y + (rect.Height * 0.5f));
        var radius = rect.Height * 0.8f;
        var rim = new Color(0, 0, 0, 60);
        Raylib.DrawCircleV(knob, radius, Color.White);
        Raylib.DrawCircleLinesV(knob, radius, rim);
        Recorder?.Circle(knob, radius, Color.White, outline: false);
        Recorder?.Circle(knob, radius, rim, outline: true);
    }

    // A light ring with a dark rim just outside the button, so it shows on light and dark panels alike.
    private void DrawFocusRing(ScreenRect r, Vec2 screen)
    {
        var thick = MathF.Max(3f, MathF.Min(screen.X, screen.Y) / 150f);
        var inner = new Rectangle(r.X - thick, r.Y - thick, r.Width + (2 * thick), r.Height + (2 * thick));
        var outer = new Rectangle(inner.X - thick, inner.Y - thick, inner.Width + (2 * thick), inner.Height + (2 * thick));
        var rim = new Color(20, 24, 40, 230);
        var light = new Color(255, 226, 92, 255);
        Raylib.DrawRectangleRoundedLinesEx(outer, 0.35f, 8, thick, rim);
        Raylib.DrawRectangleRoundedLinesEx(inner, 0.35f, 8, thick, light);
        Recorder?.RoundedLines(outer, 0.35f, 8, thick, rim);
        Recorder?.RoundedLines(inner, 0.35f, 8, thick, light);
    }

    private void RoundedRect(Rectangle rect, Color colour)
    {
        Raylib.DrawRectangleRounded(rect, 1f, 8, colour);
        Recorder?.RoundedRect(rect, 1f, 8, colour);
    }

    private Texture2D Texture(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var tex))
        {
            return tex;
        }

        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new RlImage { Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[sprite] = tex;
        return tex;
    }

    /// <summary>Releases the textures of the session's sprites and videos (when its world ends).</summary>
    public void Forget()
    {
        _videos.Dispose();
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }

    public void Dispose() => Forget();
}
