using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// The open Raylib window and what draws into it: 720 × 1280 portrait, resizable, titled "Tintail", with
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
    public static GameWindow Open(int maxFps, Antialiasing antialiasing, Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (maxFps > 0 ? ConfigFlags.VSyncHint : 0);
        bool multisampled;
        if (antialiasing == Antialiasing.Auto)
        {
            Init(flags | ConfigFlags.HiddenWindow);
            multisampled = AntialiasingChoice.Multisample(antialiasing, GlInfo.Renderer());
            if (multisampled)
            {
                Raylib.CloseWindow();
                Init(flags | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
            }

            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else
        {
            multisampled = AntialiasingChoice.Multisample(antialiasing, null);
            Init(flags | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        }

        AppIcon.Apply();

        // Escape belongs to the game (the phone's back button); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(maxFps);
        return new GameWindow(log, multisampled);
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
