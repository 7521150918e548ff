/*
 * Loads the authored menu into a world, presses its buttons by path and steps frames, then checks
 * what the scene shows, stores and loads. Each test begins with Open; the items are still at scale
 * 0 then, so a test steps the world before its first press. A press acts at once, while growing
 * items and scene loads need further frames. The last two tests leave the menu for the game, one
 * watching the loading bar and one counting the managers that outlive the scene changes.
 */
using LumoAds;
using LumoMonetization;

namespace Tintail.Game.Tests;

/// <summary>The authored "Menu" scene from content/, run the way the app runs it.</summary>
public sealed class MenuSceneTests
{
    private const float Dt = Play.Dt;

    private static (Play Play, World World) Open()
    {
        var play = Play.Content("Menu", seed: 3);
        Assert.Equal(0, play.World.Scenes.IndexOf("Menu"));
        return (play, play.World);
    }

    [Fact]
    public void The_menu_opens_with_its_items_growing_in_and_the_settings_group_hidden()
    {
        var (play, world) = Open();
        var menu = world.Find<MainMenu>()!;
        // Assert.All passes on an empty array, so without this check the scale assertions would
        // prove nothing if the scene lost its items.
        Assert.NotEmpty(menu.TweenObj1);
        Assert.All(menu.TweenObj1, item => Assert.Equal(0f, item!.Transform.LocalScale.X));
        Assert.False(menu.settingButton!.ActiveSelf);

        // The last item starts 0.1 s after the one before it and grows for 0.5 s.
        play.Step(1 + (6 * (menu.TweenObj1.Length - 1)) + 31);
        Assert.All(menu.TweenObj1, item => Assert.Equal(new Vec2(1, 1), new Vec2(item!.Transform.LocalScale.X, item.Transform.LocalScale.Y)));

        world.Ui.Press("Canvas/Settings Button");
        Assert.True(menu.settingButton.ActiveInHierarchy);
        world.Ui.Press("Canvas/Settings Button");
        Assert.False(menu.settingButton.ActiveInHierarchy);
    }

    [Fact]
    public void The_menus_switches_show_and_flip_the_stored_settings()
    {
        var (play, world) = Open();
        // Only the sound key is written, and before the first frame runs. The vibration key is
        // left unset, so the VibrateOn icon below also shows that a missing key counts as on.
        world.Settings.SetInt(SoundsScript.SoundKey, 0);
        play.Step(40);
        world.Ui.Press("Canvas/Settings Button");
        world.Step(Dt);
        var sound = world.FindPath("Canvas/Settings/Sound/Icon")!.Get<Image>()!;
        var vibrate = world.FindPath("Canvas/Settings/Vibration/Icon")!.Get<Image>()!;
        Assert.Equal(("SoundOff", "VibrateOn"), (sound.Sprite!.Name, vibrate.Sprite!.Name));

        world.Ui.Press("Canvas/Settings/Sound");
        world.Ui.Press("Canvas/Settings/Vibration");
        // The fallback of -1 tells a key that was never stored from a stored 0 or 1. No frame runs
        // after the presses, so a press must change both the key and the icon itself.
        Assert.Equal((1, 0), (world.Settings.GetInt(SoundsScript.SoundKey, -1), world.Settings.GetInt(SoundsScript.VibrateKey, -1)));
        Assert.Equal(("SoundOn", "VibrateOff"), (sound.Sprite!.Name, vibrate.Sprite!.Name));
    }

    [Fact]
    public void Quick_play_loads_the_game_by_build_index_behind_a_bar_that_moves()
    {
        var (play, world) = Open();
        play.Step(40);
        world.Ui.Press("Canvas/Quick Play");
        var screen = world.FindPath("Canvas/Loading")!;
        var bar = world.FindPath("Canvas/Loading/Bar")!.Get<Slider>()!;
        var label = world.FindPath("Canvas/Loading/Percent")!.Get<Label>()!;
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal(("0%", 0f), (label.Text, bar.Value));

        // The content is parsed and built a step a frame: the bar passes through values between the ends.
        var shown = new List<float>();
        while (world.Scenes.ActiveName == "Menu")
        {
            Assert.True(shown.Count < 600, "the game never loaded");
            // The callback runs inside the frame, before a finished load replaces the menu, so it
            // still sees the bar at 1. The IsAlive check covers a frame in which the screen has
            // gone with its scene.
            world.Step(Dt, () =>
            {
                if (screen.IsAlive)
                {
                    Assert.Equal(Loader.PercentText(bar.Value), label.Text);
                    shown.Add(bar.Value);
                }
            });
        }

        Assert.Contains(shown, v => v is > 0f and < 1f);
        // Sorting leaves the list unchanged only if the bar never moved backwards.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Equal(1f, shown[^1]);
        Assert.Equal("Game", world.Scenes.ActiveName);
        Assert.NotNull(world.Find<GameManagerSlither>());
    }

    [Fact]
    public void Loading_the_game_ten_times_and_going_home_keeps_exactly_one_of_each_surviving_manager()
    {
        var (play, world) = Open();
        // The scope lasts until the test returns, so it covers the direct reads of the static
        // instances and the direct calls to Restartgame and Homebutton below.
        using var running = world.Enter();
        world.Step(Dt);
        var sounds = SoundsScript.Instance;
        var ads = MonetizationManager.Instance;
        var promo = LumoAdsManager.Instance;
        Assert.NotNull(sounds);
        Assert.NotNull(ads);
        Assert.NotNull(promo);

        world.Ui.Press("Canvas/Play");
        play.StepUntil(() => world.Scenes.ActiveName == "Game" && !world.Scenes.Fade.IsActive);
        for (var i = 1; i < 10; i++)
        {
            GameManagerSlither.instance!.Restartgame();
            var loads = world.Scenes.LoadCount;
            // The active scene is called Game before and after a restart, so the name cannot show
            // that the reload happened; the load count can.
            play.StepUntil(() => world.Scenes.LoadCount == loads + 1 && !world.Scenes.Fade.IsActive);
            Assert.Equal("Game", world.Scenes.ActiveName);
        }

        GameManagerSlither.instance!.Homebutton();
        play.StepUntil(() => world.Scenes.ActiveName == "Menu" && !world.Scenes.Fade.IsActive);
        world.Step(Dt);

        Assert.Equal(12, world.Scenes.LoadCount); // the menu, ten games, the menu again
        // Assert.Single returns the only element, so this line checks both that there is one
        // manager and that it is the object from the first menu.
        Assert.Same(sounds, Assert.Single(world.FindAll<SoundsScript>()));
        Assert.Same(ads, Assert.Single(world.FindAll<MonetizationManager>()));
        Assert.Same(promo, Assert.Single(world.FindAll<LumoAdsManager>()));
        Assert.Same(sounds, SoundsScript.Instance);
        Assert.Same(ads, MonetizationManager.Instance);
        Assert.Same(promo, LumoAdsManager.Instance);
        // Counting root objects by name also catches a duplicate that lost its component but
        // stayed in the world.
        Assert.Single(world.Roots, r => r.Name == "Sounds");
        Assert.Single(world.Roots, r => r.Name == "MonetizationManager");
        Assert.Single(world.Roots, r => r.Name == "LumoAdsManager");
    }
}
