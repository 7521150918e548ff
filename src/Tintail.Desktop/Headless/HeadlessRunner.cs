using System.Globalization;
using System.Runtime.InteropServices;

namespace Tintail.Desktop.Headless;

/// <summary>The outcome of a headless run: the world as the last frame left it.</summary>
public sealed record HeadlessResult(World World, int FramesRun, InputScript? Script);

/// <summary>
/// The frame loop without a window (no Raylib calls): a fixed frame time, a bounded number of frames, input
/// from a script, and a state dump at the end. Tests and benchmarks call it in-process.
/// </summary>
public static class HeadlessRunner
{
    /// <exception cref="InputScriptException">The input script cannot be read or parsed.</exception>
    /// <exception cref="SessionException">The first scene did not load, or the state dump could not be written.</exception>
    public static HeadlessResult Run(LaunchOptions options, HostHooks? hooks = null)
    {
        ArgumentNullException.ThrowIfNull(options);

        // Read the script first: a broken script should fail before any world exists.
        var script = options.InputFile is { } file ? InputScript.Load(file) : null;
        var world = Start(options, script, hooks);
        var frames = options.FrameBudget ?? throw new ArgumentException("a headless run needs --frames or --seconds", nameof(options));
        var dt = options.FrameTime;

        // SIGINT (Ctrl+C) or SIGTERM ends the run after the frame in progress, as if it were the last one:
        // the dump is written and the session ends as usual (analytics and settings saved, transfers ended).
        // The menu's Quit ends it after its frame, as it closes the window.
        var signal = 0;
        var run = 0;
        using (Stop(PosixSignal.SIGINT, () => signal = 2))
        using (Stop(PosixSignal.SIGTERM, () => signal = 15))
        {
            for (; run < frames && !world.QuitRequested; run++)
            {
                if (Volatile.Read(ref signal) != 0)
                {
                    world.Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Stopped by {(signal == 2 ? "SIGINT" : "SIGTERM")} after {run} of {frames} frames; the run ends here."));
                    break;
                }

                world.Step(dt);
            }
        }

        if (script is not null && script.LastFrame > run)
        {
            world.Log.Warn($"Input script: events after frame {run} were not played (the script runs to frame {script.LastFrame}).");
        }

        // A dump that cannot be written fails the run, but only once the session's analytics are saved.
        var dumpError = options.DumpFile is { } dump ? StateDump.TryWriteFile(world, dump) : null;
        GameSession.End(world);
        if (dumpError is not null)
        {
            throw new SessionException(dumpError);
        }

        return new HeadlessResult(world, run, script);
    }

    /// <summary>
    /// Starts a headless session as <see cref="Run"/> does, up to its first frame: the world with its first
    /// scene, input from <paramref name="script"/> if there is one, and the remote settings fetched.
    /// </summary>
    /// <exception cref="SessionException">The first scene did not load.</exception>
    public static World Start(LaunchOptions options, InputScript? script, HostHooks? hooks = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var world = GameSession.Create(options, headless: true, hooks);
        if (script is not null)
        {
            world.Input.Source = new ScriptedInput(script, world);
        }

        // The remote-settings fetch finishes before the first frame (within its timeout), so every run
        // sees the fetched values from frame 1 on, however busy the machine is.
        world.Services.Get<Services.DesktopServices>()?.RemoteSettings.WaitForFetch(options.Services.HttpTimeout + TimeSpan.FromSeconds(1));
        return world;
    }

    /// <summary>Handles <paramref name="signal"/> by calling <paramref name="stop"/> instead of ending the process; null where signals are not handled.</summary>
    internal static PosixSignalRegistration? Stop(PosixSignal signal, Action stop)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop();
            });
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }
}
