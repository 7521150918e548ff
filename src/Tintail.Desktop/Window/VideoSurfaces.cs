using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws video players' pictures into their UI rectangles, fitted and centred (letterboxed). Each player
/// has a texture of its picture's size, updated when the player's frame version changes; textures of
/// players no longer drawn are released at the end of the frame's UI pass.
/// </summary>
internal sealed unsafe class VideoSurfaces : IDisposable
{
    private readonly Dictionary<VideoPlayer, Surface> _surfaces = [];
    private readonly List<VideoPlayer> _stale = [];
    private long _pass;

    /// <summary>When set, the frame's draws are copied into it.</summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>Call once per UI pass, before the players are drawn.</summary>
    public void BeginPass() => _pass++;

    public void Draw(VideoPlayer player, ScreenRect rect)
    {
        var frame = player.CurrentFrame;
        if (frame is null || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (!_surfaces.TryGetValue(player, out var s) || s.Width != frame.Width || s.Height != frame.Height)
        {
            if (s is not null)
            {
                Raylib.UnloadTexture(s.Texture);
            }

            s = new Surface(Upload(frame), frame.Width, frame.Height) { Version = player.FrameVersion };
            _surfaces[player] = s;
        }
        else if (s.Version != player.FrameVersion)
        {
            fixed (byte* pixels = frame.Pixels)
            {
                Raylib.UpdateTexture(s.Texture, pixels);
            }

            s.Version = player.FrameVersion;
        }

        s.Pass = _pass;
        var scale = MathF.Min(rect.Width / frame.Width, rect.Height / frame.Height);
        var (w, h) = (frame.Width * scale, frame.Height * scale);
        var dest = new Rectangle(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
        var source = new Rectangle(0, 0, frame.Width, frame.Height);
        Raylib.DrawTexturePro(s.Texture, source, dest, Vec2.Zero, 0f, Color.White);
        Recorder?.Texture(s.Texture, source, dest, Color.White);
    }

    /// <summary>Call after the players are drawn: releases the textures of players that were not.</summary>
    public void EndPass()
    {
        foreach (var (player, s) in _surfaces)
        {
            if (s.Pass != _pass)
            {
                _stale.Add(player);
            }
        }

        foreach (var player in _stale)
        {
            Raylib.UnloadTexture(_surfaces[player].Texture);
            _surfaces.Remove(player);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var s in _surfaces.Values)
        {
            Raylib.UnloadTexture(s.Texture);
        }

        _surfaces.Clear();
    }

    private static Texture2D Upload(VideoFrame frame)
    {
        Texture2D tex;
        fixed (byte* pixels = frame.Pixels)
        {
            var image = new RlImage { Data = pixels, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private sealed class Surface(Texture2D texture, int width, int height)
    {
        public Texture2D Texture { get; } = texture;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Version { get; set; }

        public long Pass { get; set; }
    }
}
