using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tintail.Desktop.Headless;

namespace Tintail.Desktop.Window;

/// <summary>
/// The game in a Raylib window: 720 × 1280 portrait, resizable, titled "Tintail". Each frame reads the
/// mouse and keys, steps the world with the real frame time (or <c>--dt</c>), and draws the scene, the UI
/// and the scene fade. Losing focus pauses the game; F11 toggles full screen.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>Frames left out of the frame statistics: loading, first layouts, first sounds.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>The longest step the window takes after a stall (a dragged window, a breakpoint).</summary>
    private const float MaxStep = 0.1f;

    private readonly World _world;
    private readonly LaunchOptions _options;
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly DesktopVibration? _vibration;
    private readonly InputRecorder? _recorder;
    private readonly Action _render;
    private Vec3 _shake;
    private bool _paused;
    private bool _captureThisFrame;
    private bool _failed;

    private WindowHost(World world, LaunchOptions options, InputScript? script)
    {
        _world = world;
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (options.MaxFps > 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(Width, Height, "Tintail");
        if (!Raylib.IsWindowReady())
        {
            throw new SessionException("no window could be opened (is there a display? --headless runs without one).");
        }

        AppIcon.Apply();

        // Escape belongs to the game (the phone's back button); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.MaxFps);
        _scene = new SceneRenderer(world.Log);
        _text = new TextRenderer(world.Log);
        _ui = new UiRenderer(_text);
        _audio = new RaylibAudio(world.Log);
        world.Audio.Output = _audio;
        world.Input.Source = script is null ? new RaylibInput() : new ScriptedInput(script, world);
        if (options.RecordFile is not null)
        {
            _recorder = new InputRecorder(world.Input.Source, world);
            world.Input.Source = _recorder;
        }

        _vibration = world.Services.Get<IVibration>() as DesktopVibration;
        _render = Render;
    }

    /// <summary>Opens the window on a new session and runs it until it closes or the frame budget is spent.</summary>
    public static int Run(LaunchOptions options, HostHooks hooks)
    {
        // Without a display the window library would crash the process; say so and what to do instead.
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new SessionException(problem);
        }

        // Read the script and load the first scene before a window opens, so a mistake fails fast.
        var script = options.InputFile is { } file ? InputScript.Load(file) : null;
        var world = GameSession.Create(options, headless: false, hooks);
        using var host = new WindowHost(world, options, script);
        return host.Loop();
    }

    private int Loop()
    {
        var budget = _options.FrameBudget;

        // Captures and scripted runs play on whether or not the window has focus.
        var interactive = _options.ScreenshotFile is null && _options.InputFile is null;
        var hadFocus = false;
        var loads = _world.Scenes.LoadCount;
        var frame = 0;
        long warmBytes = 0, warmTicks = 0;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            if (frame == WarmUpFrames + 1)
            {
                warmBytes = GC.GetAllocatedBytesForCurrentThread();
                warmTicks = Stopwatch.GetTimestamp();
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            var real = Raylib.GetFrameTime();
            var focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            _paused = interactive && hadFocus && !focused;
            _shake = _vibration?.Advance(real) ?? Vec3.Zero;
            _world.Input.ScreenSize = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _captureThisFrame = _options.ScreenshotFile is not null && frame == budget;
            if (_paused)
            {
                Render();
            }
            else
            {
                _world.Step(_options.Dt ?? MathF.Min(real, MaxStep), _render);
            }

            if (_world.Scenes.LoadCount != loads)
            {
                loads = _world.Scenes.LoadCount;
                _text.Forget();
            }

            if (frame == budget)
            {
                break;
            }
        }

        if (frame > WarmUpFrames)
        {
            // What a frame of the window costs, drawing and waiting for the display included.
            var n = frame - WarmUpFrames;
            var ms = Stopwatch.GetElapsedTime(warmTicks).TotalMilliseconds / n;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - warmBytes) / (double)n;
            _world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: {n} frames after the first {WarmUpFrames}: {ms:F2} ms a frame, {bytes:F1} bytes allocated a frame."));
        }

        var dumpError = _options.DumpFile is { } dump ? StateDump.TryWriteFile(_world, dump) : null;

        if (_recorder is not null)
        {
            try
            {
                _recorder.Save(_options.RecordFile!);
                _world.Log.Info($"Input recorded to {_options.RecordFile}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _world.Log.Error($"Input recording: {_options.RecordFile} could not be written: {ex.Message}");
                _failed = true;
            }
        }

        GameSession.End(_world);

        // Told after the session's analytics are saved: the failed dump loses nothing else.
        if (dumpError is not null)
        {
            _world.Log.Error(dumpError);
            _failed = true;
        }

        return _failed ? 1 : 0;
    }

    private void Render()
    {
        var screen = _world.Input.ScreenSize;
        Raylib.BeginDrawing();
        _scene.Draw(_world, _shake);
        _ui.Draw(_world, screen);
        if (_paused)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, screen.X, screen.Y), new Color(0, 0, 0, 140));
            _text.DrawCentred("Paused", screen * 0.5f, MathF.Min(screen.X, screen.Y) * 0.1f, Color.White);
        }

        if (_captureThisFrame)
        {
            Capture(_options.ScreenshotFile!);
        }

        Raylib.EndDrawing();
    }

    // Read the frame before it is presented: after the swap the back buffer's content is undefined.
    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (Raylib.ExportImage(image, path))
            {
                _world.Log.Info($"Screenshot: {path} ({image.Width}×{image.Height})");
            }
            else
            {
                _world.Log.Error($"Screenshot: {path} could not be written.");
                _failed = true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Screenshot: {path} could not be written: {ex.Message}");
            _failed = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _world.Audio.Output = null;
        _audio.Dispose();
        _ui.Dispose();
        _text.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}
