using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// The open Raylib window and what draws into it: portrait, 720 × 1280 or as <see cref="WindowPlacement"/>
/// places it (or the size <c>--screen</c> asks for), resizable, titled "Tintail", with
/// the scene, UI and text renderers and the sound device. A session (<see cref="WindowHost"/>) runs a
/// world in it; the window benchmark runs several sessions, one level each, in the same window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private GameWindow(Log log, bool multisampled)
    {
        Scene = new SceneRenderer(log, multisampled);
        Text = new TextRenderer(log);
        Ui = new UiRenderer(Text);
        Audio = new RaylibAudio(log);
        Clicks = X11Clicks.Open(log);
    }

    /// <summary>The clicks too short for a frame, where the X server tells them (else null).</summary>
    public X11Clicks? Clicks { get; }

    public SceneRenderer Scene { get; }

    public TextRenderer Text { get; }

    public UiRenderer Ui { get; }

    public RaylibAudio Audio { get; }

    /// <summary>When set, each frame's draws are copied into it as they are made (the window benchmark).</summary>
    public DrawRecorder? Recorder
    {
        get => Scene.Recorder;
        set
        {
            Scene.Recorder = value;
            Ui.Recorder = value;
        }
    }

    /// <summary>
    /// Opens the window; <paramref name="maxFps"/> 0 runs uncapped and without vertical sync. Multisampling
    /// is fixed when a window is made, and what draws is known only once one is: for
    /// <see cref="Antialiasing.Auto"/> the window opens hidden without it, and when a graphics card turns out
    /// to draw, it is made again with 4× multisampling before it is shown.
    /// </summary>
    /// <exception cref="SessionException">No window could be opened.</exception>
    public static GameWindow Open(int maxFps, Antialiasing antialiasing, Log log, Func<IReadOnlyList<PixelRect>, PixelRect?>? place = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Without a display the window library would crash the process; say so. The check's connection
        // stays open while the window library opens its own, settled before each (see DisplayCheck).
        if (DisplayCheck.Problem(out var display) is { } problem)
        {
            throw new SessionException(problem);
        }

        // The window opens hidden and is shown once it has its size and place.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (maxFps > 0 ? ConfigFlags.VSyncHint : 0);
        bool multisampled;
        using (display)
        {
            if (antialiasing == Antialiasing.Auto)
            {
                Init(flags);
                multisampled = AntialiasingChoice.Multisample(antialiasing, GlInfo.Renderer());
                if (multisampled)
                {
                    Raylib.CloseWindow();
                    display?.Settle();
                    Init(flags | ConfigFlags.Msaa4xHint);
                }
            }
            else
            {
                multisampled = AntialiasingChoice.Multisample(antialiasing, null);
                Init(flags | (multisampled ? ConfigFlags.Msaa4xHint : 0));
            }
        }

        if (place?.Invoke(WorkAreas()) is { } rect)
        {
            Raylib.SetWindowSize(rect.Width, rect.Height);
            Raylib.SetWindowPosition(rect.X, rect.Y);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        AppIcon.Apply();

        // Escape belongs to the game (the phone's back button); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(maxFps);
        return new GameWindow(log, multisampled);
    }

    /// <summary>Each monitor's work area (its part of the desktop's work area, else the whole monitor), the window's own monitor first.</summary>
    public static List<PixelRect> WorkAreas()
    {
        var desktop = X11WorkArea.Get();
        var areas = new List<PixelRect>();
        var current = Raylib.GetCurrentMonitor();
        var count = Raylib.GetMonitorCount();
        for (var n = -1; n < count; n++)
        {
            var i = n < 0 ? current : n;
            if ((n >= 0 && i == current) || i < 0 || i >= count)
            {
                continue;
            }

            var p = Raylib.GetMonitorPosition(i);
            var monitor = new PixelRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (monitor.Width <= 0 || monitor.Height <= 0)
            {
                continue;
            }

            areas.Add(desktop is { } d && d.Overlap(monitor) > 0 ? Intersect(monitor, d) : monitor);
        }

        return areas;
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new PixelRect(x, y, Math.Min(a.Right, b.Right) - x, Math.Min(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Where the window is now (its drawing area), or null while it is full screen, borderless or minimised.</summary>
    public static PixelRect? Bounds()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized())
        {
            return null;
        }

        var p = Raylib.GetWindowPosition();
        return new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void Init(ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Tintail");
        if (!Raylib.IsWindowReady())
        {
            throw new SessionException("no window could be opened (is there a display? --headless runs without one).");
        }
    }

    /// <summary>Draws one frame of <paramref name="world"/> between BeginDrawing and EndDrawing, calling <paramref name="beforePresent"/> before the picture is shown.</summary>
    public void Draw(World world, Vec3 shake, bool paused, Action? beforePresent = null)
    {
        var screen = world.Input.ScreenSize;
        Recorder?.Begin();
        Raylib.BeginDrawing();
        Scene.Draw(world, shake);
        Ui.Draw(world, screen);
        if (paused)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, screen.X, screen.Y), new Color(0, 0, 0, 140));
            Text.DrawCentred("Paused", screen * 0.5f, MathF.Min(screen.X, screen.Y) * 0.1f, Color.White);
        }

        beforePresent?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Lets go of what the renderers keep for a session's world (text layouts, sprite and video textures,
    /// sounds), so a window that outlives a session holds nothing of its world.
    /// </summary>
    public void EndSession()
    {
        Recorder = null;
        Text.Forget();
        Ui.Forget();
        Audio.Forget();
    }

    public void Dispose()
    {
        Clicks?.Dispose();
        Audio.Dispose();
        Ui.Dispose();
        Text.Dispose();
        Scene.Dispose();
        Raylib.CloseWindow();
    }
}
