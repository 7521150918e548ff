using System.Globalization;
using Tintail.Desktop.Services;
using Tintail.Game;

namespace Tintail.Desktop;

/// <summary>A session that could not start (a scene that does not load, say); the message says why.</summary>
public sealed class SessionException(string message) : Exception(message);

/// <summary>
/// Sets up a world the same way for the window and the headless runner: data folder and stored settings,
/// seed, log, platform services, the presets of <c>--set</c>, and the first scene.
/// </summary>
public static class GameSession
{
    /// <summary>Creates the world and loads its first scene.</summary>
    /// <exception cref="SessionException">The first scene did not load.</exception>
    public static World Create(LaunchOptions options, bool headless, HostHooks? hooks = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        hooks ??= new HostHooks();
        var early = new List<string>();
        var tidied = 0;

        // A headless run without --data-dir must not touch the player's own settings.
        var dataDir = options.DataDir;
        if (dataDir is null && !headless)
        {
            var place = hooks.DefaultDataFolder ?? DataFolder.Default();
            dataDir = place.Path;
            if (place.Problem is { } problem)
            {
                early.Add($"No data folder ({place.Pattern}: {problem}); nothing will be saved this session. Give one with --data-dir DIR.");
            }
        }

        if (dataDir is not null)
        {
            try
            {
                dataDir = Path.GetFullPath(dataDir);
                Directory.CreateDirectory(dataDir);

                // Before anything writes: what crash-safe writes cut short by a crash or a kill left behind.
                tidied = AtomicFile.RemoveLeftovers(dataDir, ".tmp");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                early.Add($"Data folder {dataDir} cannot be used ({ex.Message}); nothing will be saved this session.");
                dataDir = null;
            }
        }

        ISettingsStore settings = dataDir is null
            ? new MemorySettingsStore()
            : new FileSettingsStore(Path.Combine(dataDir, FileSettingsStore.FileName), early.Add);
        var seed = options.Seed ?? (headless ? 1UL : (ulong)DateTime.UtcNow.Ticks);
        var worldOptions = new WorldOptions { Seed = seed, Settings = settings, DataDir = dataDir };
        var world = hooks.CreateWorld is { } create ? create(worldOptions) : CreateGameWorld(worldOptions, options.ContentRoot);

        // The window's loads keep its frames smooth by the clock; a headless run's are paced by work, so
        // that it loads in the same frames on any machine.
        if (!headless && world.Scenes.Provider is ContentSceneProvider content)
        {
            content.PaceByClock();
        }

        if (hooks.LogSink is { } sink)
        {
            world.Log.AddSink(sink);
        }

        foreach (var line in early)
        {
            world.Log.Warn(line);
        }

        if (tidied > 0)
        {
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Data folder: removed {tidied} unfinished write(s) an earlier run left in {dataDir}."));
        }

        if (!headless || options.Seed is not null)
        {
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Seed: {seed}"));
        }

        // The screen the UI is laid out for and the dump projects onto; the window updates it every frame.
        world.Input.ScreenSize = options.ScreenSize;
        ApplyPresets(world.Settings, options.Presets);
        RegisterServices(world, options);
        if (headless)
        {
            // A headless run steps a fixed frame time, so it starts from the fetched remote values rather
            // than from whichever frame the background fetch happened to finish in.
            world.Services.Get<DesktopServices>()?.RemoteSettings.AwaitFetch(world);
        }

        var scene = options.Scene ?? Boot.StartScene(world);
        if (!world.Scenes.LoadNow(scene))
        {
            world.Settings.Flush(world.Log); // the presets are kept even when the session cannot start
            throw new SessionException($"the scene \"{scene}\" could not be loaded (see the log above).");
        }

        return world;
    }

    /// <summary>Stores each KEY=VALUE: a value that reads as a 32-bit integer is stored as an int, anything else as a string.</summary>
    public static void ApplyPresets(ISettingsStore settings, IReadOnlyList<KeyValuePair<string, string>> presets)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(presets);
        foreach (var (key, value) in presets)
        {
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                settings.SetInt(key, i);
            }
            else
            {
                settings.SetString(key, value);
            }
        }
    }

    private static void RegisterServices(World world, LaunchOptions options)
    {
        world.Services.Set(new DumpSections());
        if (world.Services.Get<IVibration>() is null)
        {
            world.Services.Set<IVibration>(new DesktopVibration(world.Log));
        }

        // Before the first scene: the ad manager reads the remote settings on creation.
        DesktopServices.Register(world, options.Services);
        Promo.PromoServices.Register(world, options.Services.PromoServer, sound: !options.Headless);
        world.AddLateSystem(new BackButton());
    }

    /// <summary>At the end of a session: writes what the services still hold (queued analytics events) and the unsaved settings, and ends the transfers still running.</summary>
    public static void End(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<DesktopServices>()?.Shutdown();
        world.Settings.Flush(world.Log);
        Promo.PromoServices.Shutdown(world);
    }

    private static World CreateGameWorld(WorldOptions options, string? contentRoot) =>
        Boot.CreateWorld(new BootOptions { Seed = options.Seed, DataDir = options.DataDir, Settings = options.Settings, ContentRoot = contentRoot });
}
