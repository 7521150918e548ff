/*
 * Exercises the sound and vibration switches from the stored setting through to what is shown,
 * heard or felt. The first two tests wire a settings panel to two images and compare the sprites
 * and stored values; the others call the sound player directly and read the sounds and vibrations
 * the world recorded. Settings are stored before the scene loads, and a step is taken before
 * anything is read, so that the components have started. Static members that take no world are
 * read only after entering the test's world.
 */
namespace Tintail.Game.Tests;

public sealed class GameSoundTests
{
    private static readonly Sprite Off = new("off", 1, 1, [0, 0, 0, 255]);
    private static readonly Sprite On = new("on", 1, 1, [255, 255, 255, 255]);

    /// <summary>
    /// The images and sprite arrays are filled in before the step, because the tests read the
    /// sprites straight after it. Index 0 holds the off sprite and index 1 the on sprite.
    /// </summary>
    private static (GameWorld Game, UIScript Panel) WithPanel(params (string, int)[] stored)
    {
        var g = new GameWorld(null, stored);
        var panelObject = g.World.Create("Settings");
        var sound = g.World.Create("SoundImage").Add<Image>();
        var vibrate = g.World.Create("VibrateImage").Add<Image>();
        var panel = panelObject.Add<UIScript>();
        panel.soundImage = sound;
        panel.soundImages = [Off, On];
        panel.vibrateImage = vibrate;
        panel.vibrateImages = [Off, On];
        g.Step();
        return (g, panel);
    }

    [Fact]
    public void A_fresh_install_has_both_switches_on_and_shows_their_on_sprites()
    {
        var (g, panel) = WithPanel();
        using var running = g.World.Enter();
        Assert.True(SoundsScript.IsSoundOn);
        Assert.True(SoundsScript.IsVibrateOn);
        Assert.Same(On, panel.soundImage!.Sprite);
        Assert.Same(On, panel.vibrateImage!.Sprite);
        Assert.Same(panel, UIScript.Instance);
        // Being on by default comes from the reading side: showing the panel must not write the
        // default into the settings.
        Assert.False(g.World.Settings.HasKey("IsSoundOn"));
    }

    [Fact]
    public void Only_a_stored_one_counts_as_on_and_the_buttons_store_one_or_zero()
    {
        // 2 is neither of the values the buttons store. It reads as off, so the first press stores
        // 1.
        var (g, panel) = WithPanel(("IsSoundOn", 2), ("IsVibrateOn", 1));
        using var running = g.World.Enter();
        Assert.False(SoundsScript.IsSoundOn);
        Assert.Same(Off, panel.soundImage!.Sprite);

        panel.SoundBtn();
        Assert.Equal(1, g.Stored("IsSoundOn"));
        Assert.Same(On, panel.soundImage.Sprite);
        panel.VibrateBtn();
        Assert.Equal(0, g.Stored("IsVibrateOn"));
        Assert.Same(Off, panel.vibrateImage!.Sprite);
        panel.VibrateBtn();
        Assert.Equal(1, g.Stored("IsVibrateOn"));
    }

    [Theory]
    // sound switch, vibration switch, call, sounds heard, vibrations
    [InlineData(1, 1, "success", "win", 1)]
    [InlineData(1, 1, "fail", "fail", 1)]
    [InlineData(1, 1, "colour", "blip", 0)]
    [InlineData(0, 1, "success", "", 1)]
    [InlineData(0, 1, "fail", "", 1)]
    [InlineData(0, 1, "colour", "", 0)]
    [InlineData(1, 0, "fail", "fail", 0)]
    [InlineData(1, 0, "vibrate", "", 0)]
    [InlineData(0, 1, "vibrate", "", 1)]
    public void Each_sound_and_vibration_follows_its_switch_at_the_moment_of_the_call(int sound, int vibrate, string call, string heard, int vibrations)
    {
        var g = new GameWorld(null, ("IsSoundOn", sound), ("IsVibrateOn", vibrate));
        g.Step();
        var player = SoundsScript.InstanceIn(g.World)!;
        Action play = call switch
        {
            "success" => player.PlaySuccessClip,
            "fail" => player.PlayFailClip,
            "colour" => player.PlayColorChangeClip,
            _ => player.VibrateDevice,
        };
        play();
        // Joining an empty list gives "", which is how a row says that nothing was heard.
        Assert.Equal(heard, string.Join(",", g.Sounds));
        Assert.Equal(vibrations, g.Vibration.Count);
    }

    [Fact]
    public void Overlapping_plays_are_one_shots_of_the_players_own_source()
    {
        var g = new GameWorld();
        g.Step();
        var player = SoundsScript.InstanceIn(g.World)!;
        player.PlayColorChangeClip();
        player.PlayColorChangeClip();
        // No step separates the two calls, so the second must add a play and not replace the
        // first.
        Assert.Equal(["blip", "blip"], g.Sounds);
        Assert.Same(g.Find("Sounds").Get<AudioSource>(), player.source);
    }
}
