/*
 * Acts as both the test's driver and the scene provider of its own world. The constructor
 * registers the object as provider and loads Menu at once, which runs Build and BuildMenu; Game is
 * built only when a test starts a load, and then follows GameSteps. The properties look objects up
 * by path when read, so a test that follows the loading screen past the scene switch keeps it in a
 * local first.
 */
using Tintail.Game;

namespace Tintail.Game.Tests;

/// <summary>
/// A menu scene built in code ("Menu", build index 0) with a "Game" scene (index 1) whose build reports
/// the fractions the test chooses, one per frame, so a load's progress can be watched step by step.
/// </summary>
internal sealed class MenuWorld : Play, ISceneProvider
{
    private readonly int _items;
    private readonly EaseType _ease;
    private readonly bool _settingsShown;

    public MenuWorld(int items = 3, EaseType ease = EaseType.linear, bool settingsShown = false)
        : base(NewWorld())
    {
        // These fields must be set before LoadNow, because BuildMenu reads them during that call.
        // GameSteps can still be set in an object initializer, since only the later Game build
        // reads it.
        _items = items;
        _ease = ease;
        _settingsShown = settingsShown;
        World.Scenes.Provider = this;
        Assert.True(World.Scenes.LoadNow("Menu"));
    }

    /// <summary>The fractions the "Game" build yields, one a frame; a NaN fails the build at that step.</summary>
    public float[] GameSteps { get; set; } = [0.5f, 1f];

    public MainMenu Menu => Get<MainMenu>("Menu");

    public Loader Loader => Get<Loader>("Menu");

    public SceneObject Settings => Find("Canvas/Settings");

    public SceneObject LoadingScreen => Find("Canvas/Loading");

    public Slider Bar => Get<Slider>("Canvas/Loading/Bar");

    public Label Percent => Get<Label>("Canvas/Loading/Percent");

    public SceneObject Item(int i) => Find($"Canvas/Item{i}");

    public bool Has(string sceneName) => sceneName is "Menu" or "Game";

    /// <summary>
    /// As an iterator it runs one stretch per advance. With [0.5, 1] the first two advances yield
    /// those fractions and the third adds GameRoot and ends. Roots are added last, so a build that
    /// throws leaves the list empty.
    /// </summary>
    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
    {
        if (sceneName == "Game")
        {
            foreach (var f in GameSteps)
            {
                if (float.IsNaN(f))
                {
                    throw new InvalidDataException("the game scene is broken");
                }

                yield return f;
            }

            roots.Add(new SceneObject("GameRoot"));
            yield break;
        }

        BuildMenu(roots);
        yield return 1f;
    }

    private void BuildMenu(List<SceneObject> roots)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var items = new SceneObject[_items];
        for (var i = 0; i < _items; i++)
        {
            // Items stand 200 apart: three of them sit at y = -600, -400 and -200, and a fifth
            // would land on Play at 200.
            items[i] = Ui(canvas, $"Item{i}", new Vec2(0, -600 + (200 * i)), new Vec2(600, 150));
            // Z is neither 0 nor 1, so a grow-in that touched it would show up in the tests.
            items[i].Transform.LocalScale = new Vec3(0f, 0f, 0.5f);
        }

        var play = Ui(canvas, "Play", new Vec2(0, 200), new Vec2(500, 150));
        var settingsButton = Ui(canvas, "SettingsButton", new Vec2(0, 400), new Vec2(500, 150));
        var quick = Ui(canvas, "QuickPlay", new Vec2(0, 600), new Vec2(500, 150));
        var settings = Ui(canvas, "Settings", new Vec2(0, -300), new Vec2(800, 400));
        settings.SetActive(_settingsShown);
        var loading = Ui(canvas, "Loading", Vec2.Zero, new Vec2(1080, 1920));
        loading.Add<Image>();
        // The bar's 0.7 and the label's text differ from the start of a load, so a reading of 0
        // and 0% after a click must come from the loader.
        Ui(loading, "Bar", new Vec2(0, 200), new Vec2(800, 40)).Add<Slider>().Value = 0.7f;
        Ui(loading, "Percent", new Vec2(0, 300), new Vec2(400, 100)).Add<Label>().Text = "authored";
        loading.SetActive(false);
        roots.Add(canvas);

        var menuObject = new SceneObject("Menu");
        var menu = menuObject.Add<MainMenu>();
        menu.TweenObj1 = items;
        menu.easetype = _ease;
        menu.settingButton = settings;
        var loader = menuObject.Add<Loader>();
        loader.LoadingScreen = loading;
        loader.loadingBar = loading.Child("Bar")!.Get<Slider>();
        loader.ProgressText = loading.Child("Percent")!.Get<Label>();
        roots.Add(menuObject);

        // Operations are bound by name, so the compiler does not catch a renamed method. The
        // target object carries both MainMenu and Loader; the last argument, 1, is the build index
        // of Game.
        Bind(play, menuObject, "PlayButton");
        Bind(settingsButton, menuObject, "SettingButton");
        Bind(quick, menuObject, "LoadScene", 1);
    }

    private static void Bind(SceneObject button, SceneObject target, string operation, int argument = 0)
    {
        var b = button.Add<Button>();
        b.Target = target;
        b.Operation = operation;
        b.Argument = argument;
    }

    private static SceneObject Ui(SceneObject parent, string name, Vec2 at, Vec2 size)
    {
        var o = new SceneObject(name);
        var rect = o.Add<UiRect>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }
}
