using System.Globalization;

/// <summary>
/// The game scene's manager: picks the level to play from the stored progress, clones its template
/// (taking the snake's starting colour from it when the level names one), owns the colour palette and its lookup, and runs the panels' operations (level failed, restart,
/// home, level complete). Its start runs before every other start of the scene, because the snake
/// head looks up the cloned level's finish line in its own start.
/// </summary>
[ExecutionOrder(-100)]
public sealed class GameManagerSlither : Component
{
    public const string CurrentLevelKey = "currentlevel";
    public const string RandomKey = "Random";

    private static readonly PerWorld<GameManagerSlither?> Instances = new(static _ => null);
    private static readonly PerWorld<int> JoyStickTypes = new(static _ => 2);

    /// <summary>The running world's manager, set on its creation; null when no world runs on this thread.</summary>
    public static GameManagerSlither? instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("GameManagerSlither.instance")] = value;
    }

    public string currentColor = "";

    public int currentLevel;

    public ColorPack[] colpac = [];

    public Material? currentpartmat;

    public SceneObject? playerSnake;

    /// <summary>The steering mode of the running world (2, drag steering, outside any world).</summary>
    public static int joyStickType
    {
        get => World.Running is { } world ? JoyStickTypes[world] : 2;
        set => JoyStickTypes[World.RequireRunning("GameManagerSlither.joyStickType")] = value;
    }

    public SceneObject[] LevelObject = [];

    public SceneObject? HUDUI;

    public SceneObject? LevelfailUI;

    public SceneObject? NextLevel;

    public AudioSource? Transitionsound;

    public Label? Levelnotext;

    public Label? NextLevelNoText;

    // Tags already reported as missing from the palette: one log line each, not one per piece.
    private HashSet<string>? _unknownTags;

    /// <summary>The level template cloned for this scene, if any.</summary>
    public SceneObject? PlayedLevel { get; private set; }

    /// <summary>The manager of <paramref name="world"/>, for code that knows its world.</summary>
    public static GameManagerSlither? InstanceIn(World world) => Instances[world];

    protected override void OnCreate()
    {
        Instances[World] = this;
        JoyStickTypes[World] = 2;
    }

    protected override void OnStart()
    {
        var settings = World.Settings;
        currentLevel = settings.GetInt(CurrentLevelKey, 0);
        if (currentLevel < 0)
        {
            World.Log.Warn($"GameManagerSlither: stored \"{CurrentLevelKey}\" is {currentLevel}; playing level 1.");
            currentLevel = 0;
        }

        if (LevelObject.Length == 0)
        {
            World.Log.Error("GameManagerSlither: the scene has no level templates; there is no level to play.");
        }
        else if (currentLevel < LevelObject.Length)
        {
            CloneLevel(currentLevel);
        }
        else
        {
            var random = settings.GetInt(RandomKey, 0);
            if (random == currentLevel)
            {
                GenerateLevel();
            }
            else if (random >= 0 && random < LevelObject.Length)
            {
                CloneLevel(random);
            }
            else
            {
                // Only possible when a version with more templates stored the draw: draw again.
                World.Log.Warn($"GameManagerSlither: stored \"{RandomKey}\" = {random} names no level template (there are {LevelObject.Length}); drawing a new one.");
                GenerateLevel();
            }
        }

        TakeStartColour();
        if (currentpartmat is not null)
        {
            currentpartmat.Color = setcolor(currentColor);
        }

        HUDUI?.SetActive(true);
        LevelfailUI?.SetActive(false);
        if (Levelnotext is not null)
        {
            Levelnotext.Text = (currentLevel + 1L).ToString(CultureInfo.InvariantCulture);
        }

        if (NextLevelNoText is not null)
        {
            NextLevelNoText.Text = (currentLevel + 2L).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The colour of the first palette entry named <paramref name="name"/>. A tag the palette lacks is an
    /// authoring fault: it paints white (and says so once) rather than stopping the level.
    /// </summary>
    public Rgba setcolor(string name)
    {
        foreach (var pack in colpac)
        {
            if (pack is not null && string.Equals(pack.name, name, StringComparison.Ordinal))
            {
                return pack.Colortouse;
            }
        }

        _unknownTags ??= new HashSet<string>(StringComparer.Ordinal);
        if (_unknownTags.Add(name ?? ""))
        {
            Object.World?.Log.Warn($"GameManagerSlither: no palette colour is named \"{name}\"; painting it white.");
        }

        return Rgba.White;
    }

    /// <summary>Draws a level template other than the current level number (when there is a choice), stores the draw and clones it.</summary>
    public void GenerateLevel()
    {
        var count = LevelObject.Length;
        if (count == 0)
        {
            World.Log.Error("GameManagerSlither: no level templates to draw from.");
            return;
        }

        var r = World.Random.Range(0, count);
        while (r == currentLevel && count > 1)
        {
            r = World.Random.Range(0, count);
        }

        World.Settings.SetInt(RandomKey, r);
        CloneLevel(r);
    }

    private void CloneLevel(int index)
    {
        var template = LevelObject[index];
        if (template is null)
        {
            World.Log.Error($"GameManagerSlither: level template {index} is missing.");
            return;
        }

        // The clone keeps the template's own pose and has no parent.
        PlayedLevel = World.Clone(template);
    }

    /// <summary>
    /// A level that names its own starting colour (<see cref="LevelTheme.StartColor"/>) replaces the
    /// scene's authored <see cref="currentColor"/> as soon as it is cloned, before the body material is
    /// painted and before the head's start reads it. The body built its pieces on its creation, each
    /// painted in the scene's colour then; they are repainted in the level's, so the whole snake starts in it.
    /// </summary>
    private void TakeStartColour()
    {
        if (PlayedLevel?.Get<LevelTheme>()?.StartColor is not { Length: > 0 } start || start == currentColor)
        {
            return;
        }

        currentColor = start;
        var colour = setcolor(start);
        if (playerSnake?.Get<Snake>() is { } body)
        {
            for (var i = 1; i < body.snakePieces.Count; i++)
            {
                if (body.snakePieces[i].Object.Get<Piece>() is { thimesh: { } mesh })
                {
                    mesh.Material.Color = colour;
                }
            }
        }
    }

    /// <summary>The level number after <paramref name="level"/>; the last 32-bit number stays where it is rather than wrap to a negative one.</summary>
    internal static int Next(int level) => level == int.MaxValue ? int.MaxValue : level + 1;

    public void OnPlayButton() => playerSnake?.SetActive(true);

    public void increaseSnakeSpeed()
    {
        var body = playerSnake?.Get<Snake>();
        if (body is not null)
        {
            body.speed += 2;
        }
    }

    public void TapToContinueClick() => SnakeHead.InstanceIn(World)?.startMovement();

    public void ShowLevelFail() => LevelfailUI?.SetActive(true);

    public void Restartgame()
    {
        // The ad layer decides whether an interstitial shows; the fade does not wait for it.
        LumoMonetization.MonetizationManager.ShowInterstitialAd(World);
        World.Scenes.FadeTo("Game", new Rgba(0, 0, 0, 1), 1f);
    }

    public void Homebutton() => World.Scenes.FadeTo("Menu", new Rgba(0, 0, 0, 1), 1f);

    public void NextLevels()
    {
        // currentLevel still holds the level just finished, although the stored key has moved on.
        LumoAnalytics.AnalyticsManager.LevelCompleteEvent(World, currentLevel);
        Schedule(nameof(LoadLevel), 2f);
    }

    public void LoadLevel()
    {
        NativeReview.NativeRateManager.RequestReview(World);
        NextLevel?.SetActive(true);
    }
}
