using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tintail.Desktop.Headless;

namespace Tintail.Desktop.Window;

/// <summary>
/// A session of the game in the window: each frame reads the mouse and keys, steps the world with the
/// real frame time (or <c>--dt</c>), and draws the scene, the UI and the scene fade. Losing focus pauses
/// the game; F11 toggles full screen.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int Width = GameWindow.Width;
    public const int Height = GameWindow.Height;

    /// <summary>Frames left out of the frame statistics: loading, first layouts, first sounds.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>The longest step the window takes after a stall (a dragged window, a breakpoint).</summary>
    private const float MaxStep = 0.1f;

    private readonly GameWindow _window;
    private readonly World _world;
    private readonly LaunchOptions _options;
    private readonly DesktopVibration? _vibration;
    private readonly InputRecorder? _recorder;
    private readonly Action _render;
    private readonly Action _capture;
    private readonly bool _interactive;
    private Vec3 _shake;
    private bool _paused;
    private bool _hadFocus;
    private bool _captureThisFrame;
    private bool _failed;
    private int _loads;

    /// <summary>Starts a session of <paramref name="world"/> in an open window.</summary>
    public WindowHost(GameWindow window, World world, LaunchOptions options, InputScript? script)
    {
        _window = window;
        _world = world;
        _options = options;
        world.Audio.Output = window.Audio;
        world.Input.Source = script is null ? new RaylibInput(window.Clicks) : new ScriptedInput(script, world);
        if (options.RecordFile is not null)
        {
            _recorder = new InputRecorder(world.Input.Source, world);
            world.Input.Source = _recorder;
        }

        _vibration = world.Services.Get<IVibration>() as DesktopVibration;
        _render = Render;
        _capture = () => Capture(_options.ScreenshotFile!);

        // Captures and scripted runs play on whether or not the window has focus.
        _interactive = options.ScreenshotFile is null && options.InputFile is null && script is null;
        _loads = world.Scenes.LoadCount;
        window.Text.Forget();
    }

    /// <summary>The frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Opens the window on a new session and runs it until it closes or the frame budget is spent.</summary>
    public static int Run(LaunchOptions options, HostHooks hooks)
    {
        // Without a display the window library would crash the process; say so and what to do instead,
        // before the session loads anything.
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new SessionException(problem);
        }

        // Read the script and load the first scene before a window opens, so a mistake fails fast.
        var script = options.InputFile is { } file ? InputScript.Load(file) : null;
        var world = GameSession.Create(options, headless: false, hooks);
        Func<IReadOnlyList<PixelRect>, PixelRect?>? place = options.Screen is { } size
            ? areas => Sized(areas, size.Width, size.Height)
            : KeepsPlace(options) ? areas => Place(world, areas) : null;
        using var window = GameWindow.Open(options.MaxFps, options.Antialiasing, world.Log, place);
        using var host = new WindowHost(window, world, options, script);
        return host.Loop();
    }

    /// <summary>Runs one frame: input, the world's step and the drawing. False once the window has been asked to close or the game quit.</summary>
    public bool RunFrame()
    {
        if (Raylib.WindowShouldClose() || _world.QuitRequested)
        {
            return false;
        }

        Frame++;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var real = Raylib.GetFrameTime();
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        _paused = _interactive && _hadFocus && !focused;
        _shake = _vibration?.Advance(real) ?? Vec3.Zero;
        _world.Input.ScreenSize = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _captureThisFrame = _options.ScreenshotFile is not null && Frame == _options.FrameBudget;
        if (_paused)
        {
            Render();
        }
        else
        {
            _world.Step(_options.Dt ?? MathF.Min(real, MaxStep), _render);
        }

        if (_world.Scenes.LoadCount != _loads)
        {
            _loads = _world.Scenes.LoadCount;
            _window.Text.Forget();
        }

        return true;
    }

    private int Loop()
    {
        var budget = _options.FrameBudget;
        long warmBytes = 0, warmTicks = 0;

        // SIGINT (Ctrl+C in a terminal) or SIGTERM (a logout, a shutdown, kill) closes the window after
        // the frame in progress, as its close button would: the session ends as usual, so the window's
        // place, a recording, a dump and the analytics are saved.
        var signal = 0;
        using (HeadlessRunner.Stop(PosixSignal.SIGINT, () => signal = 2))
        using (HeadlessRunner.Stop(PosixSignal.SIGTERM, () => signal = 15))
        {
            while (Frame != budget)
            {
                if (Frame == WarmUpFrames)
                {
                    warmBytes = GC.GetAllocatedBytesForCurrentThread();
                    warmTicks = Stopwatch.GetTimestamp();
                }

                if (Volatile.Read(ref signal) != 0)
                {
                    _world.Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Stopped by {(signal == 2 ? "SIGINT" : "SIGTERM")} after {Frame} frames; the window closes here."));
                    break;
                }

                if (!RunFrame())
                {
                    break;
                }
            }
        }

        if (Frame > WarmUpFrames)
        {
            // What a frame of the window costs, drawing and waiting for the display included.
            var n = Frame - WarmUpFrames;
            var ms = Stopwatch.GetElapsedTime(warmTicks).TotalMilliseconds / n;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - warmBytes) / (double)n;
            using var self = Process.GetCurrentProcess();
            var peak = self.PeakWorkingSet64 / (1024.0 * 1024.0);
            _world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: {n} frames after the first {WarmUpFrames}: {ms:F2} ms a frame, {bytes:F1} bytes allocated a frame, peak memory {peak:F0} MB."));
        }

        return End();
    }

    /// <summary>Ends the session: the state dump, the recorded input, the services' last writes. 1 when something could not be written.</summary>
    public int End()
    {
        // Where the player left the window is where the next session opens it.
        if (KeepsPlace(_options) && GameWindow.Bounds() is { } bounds)
        {
            WindowPlacement.Store(_world.Settings, bounds);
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

    /// <summary>A capture (--screenshot) opens at the design size whatever the screen, and leaves the stored window alone.</summary>
    // A capture, or a window of a size asked for on the command line, leaves the player's stored place alone.
    private static bool KeepsPlace(LaunchOptions options) => options.ScreenshotFile is null && options.Screen is null;

    // --screen: exactly that size, centred on the first monitor's work area.
    private static PixelRect Sized(IReadOnlyList<PixelRect> areas, int width, int height) =>
        areas.Count == 0
            ? new PixelRect(0, 0, width, height)
            : new PixelRect(areas[0].X + ((areas[0].Width - width) / 2), areas[0].Y + ((areas[0].Height - height) / 2), width, height);

    private static PixelRect Place(World world, IReadOnlyList<PixelRect> areas)
    {
        var rect = WindowPlacement.Choose(areas, Width, Height, WindowPlacement.Stored(world.Settings));
        world.Log.Info(areas.Count > 0 ? $"Window: {rect} in the work area {areas[0]}" : $"Window: {rect} (no monitor reported)");
        return rect;
    }

    private void Render() => _window.Draw(_world, _shake, _paused, _captureThisFrame ? _capture : null);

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
        _window.EndSession();
    }
}
