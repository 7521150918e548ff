namespace Tintail.Game;

/// <summary>What a host chooses when it boots the game.</summary>
public sealed class BootOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>The persistent data folder; null writes nothing to disk.</summary>
    public string? DataDir { get; init; }

    /// <summary>The content folder; null looks for one with <see cref="Boot.FindContentRoot"/>.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The stored settings; null uses <see cref="FileSettingsStore.FileName"/> in <see cref="DataDir"/>, or memory without one.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>Rethrow callback exceptions (tests).</summary>
    public bool ThrowOnCallbackError { get; init; }
}

/// <summary>
/// The one place that wires a world for the game: the desktop window, the headless runner, tests and
/// benchmarks all boot through here, so they run the same content with the same component types.
/// </summary>
public static class Boot
{
    /// <summary>
    /// A world with the game's content library (<see cref="ContentLibrary.Of"/>), scenes from the content
    /// folder and the build list from its index. Broken or missing content is logged; the world is made
    /// all the same.
    /// </summary>
    public static World CreateWorld(BootOptions? options = null)
    {
        options ??= new BootOptions();
        var warnings = new List<string>();
        var settings = options.Settings
            ?? (options.DataDir is null ? null : new FileSettingsStore(Path.Combine(options.DataDir, FileSettingsStore.FileName), warnings.Add));
        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            Settings = settings,
            DataDir = options.DataDir,
            ThrowOnCallbackError = options.ThrowOnCallbackError,
        });
        foreach (var w in warnings)
        {
            world.Log.Warn(w);
        }

        var library = CreateLibrary(options.ContentRoot ?? FindContentRoot(), world.Log);
        world.Services.Set(library);
        world.Scenes.Provider = new ContentSceneProvider(library);
        try
        {
            library.EnsureLoaded();
        }
        catch (ContentException e)
        {
            world.Log.Error($"Content: {e.Message}");
        }

        world.Scenes.BuildList = library.Index.BuildList;
        return world;
    }

    /// <summary>A content library that knows the game's component types, assets and content rules.</summary>
    public static ContentLibrary CreateLibrary(string? contentRoot, Log log)
    {
        var library = new ContentLibrary(contentRoot, log);
        library.AddAssembly(GameAssembly.Assembly);
        MenuSprites.Register(library);
        GameAssets.Register(library);
        if (contentRoot is null)
        {
            log.Error("Content: no content folder was found; no scene can load.");
        }
        else if (!Directory.Exists(contentRoot))
        {
            log.Error($"Content: the content folder {contentRoot} does not exist; no scene can load.");
        }

        library.AddRule(new Promo.PromoContentRule());
        library.AddRule(new Snakes.SnakesContentRules());
        library.AddTemplateForm(new LevelFiles.LevelForm());
        return library;
    }

    /// <summary>The scene a window opens on.</summary>
    public static string StartScene(World world) => ContentLibrary.Of(world)?.Index.StartScene ?? "Menu";

    /// <summary>
    /// Checks every content file as the game loads it (the validate command): the error lines, a summary
    /// and the exit code (0 all good, 1 errors, 2 no content folder).
    /// </summary>
    public static ValidationResult Validate(string? contentRoot = null) =>
        ContentValidator.ValidateAll(CreateLibrary(contentRoot ?? FindContentRoot(), new Log()));

    /// <summary>The nearest "content" folder holding an index, walking up from <paramref name="start"/> (the app's folder by default).</summary>
    public static string? FindContentRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLibrary.IndexFile)))
            {
                return candidate;
            }
        }

        return null;
    }
}
