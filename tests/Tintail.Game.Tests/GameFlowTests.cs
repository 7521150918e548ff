using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>The authored scenes from a player's side: menu, panels and their buttons, played headless.</summary>
public sealed class GameFlowTests
{
    /// <summary>A headless session of <paramref name="scene"/> played with <paramref name="script"/> for <paramref name="frames"/> frames.</summary>
    private static Play Run(string scene, string script, int frames, params (string Key, string Value)[] presets)
    {
        var play = Play.Session(scene, InputScript.Parse(script), presets);
        play.Step(frames);
        return play;
    }

    [Fact]
    public void The_menus_play_button_fades_into_the_first_level()
    {
        // Until the game scene has taken over, faded in, and the snake has set off: the load takes a step
        // for every level file, so the frame that happens on moves with the length of the level list.
        using var play = Run("Menu", "10 press Canvas/Play\n", 0);
        var world = play.World;
        play.StepUntil(() => world.Scenes.ActiveName == "Game" && !world.Scenes.Fade.IsActive && SnakeHead.InstanceIn(world) is { isStartMovement: true }, 600);
        Assert.Equal("Level01", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.Equal("1", play.Text("Canvas/HUD/LevelBadge/Level"));
        Assert.Equal("2", play.Text("Canvas/HUD/NextBadge/NextLevel"));
        Assert.Equal(31, SnakeHead.InstanceIn(world)!.snakeParameters!.snakePieces.Count);
        Assert.Equal("Red", SnakeHead.InstanceIn(world)!.Object.Tag);
    }

    [Fact]
    public void A_death_shows_the_failed_panel_whose_restart_replays_the_level_and_home_goes_to_the_menu()
    {
        // Straight ahead into level 3's first wrong-coloured row, then restart, die again, and go home.
        using var play = Run("Game", "40 down 360 900\n400 up\n400 press Canvas/LevelFailed/Restart\n900 press Canvas/LevelFailed/Home\n", 1000, ("currentlevel", "2"));
        var world = play.World;
        Assert.Equal("Menu", world.Scenes.ActiveName);
        Assert.Equal(2, world.Settings.GetInt("currentlevel"));
        Assert.Equal(3, world.Scenes.LoadCount); // Game, Game again, Menu
        var fails = world.Audio.Played.Count(s => s.Clip == "Fail");
        Assert.Equal(2, fails);
        Assert.Single(world.Roots, r => r.Name == "Sounds");
    }

    [Fact]
    public void After_a_restart_the_same_level_is_back_in_its_authored_state()
    {
        using var play = Run("Game", "40 down 360 900\n400 up\n400 press Canvas/LevelFailed/Restart\n", 520, ("currentlevel", "2"));
        var world = play.World;
        Assert.Equal("Level03", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.False(world.FindPath("Canvas/LevelFailed")!.ActiveSelf);
        Assert.True(SnakeHead.InstanceIn(world)!.Object.ActiveSelf);
        Assert.Equal("Green", GameManagerSlither.InstanceIn(world)!.currentColor); // level 3's own starting colour
        Assert.Equal("3", play.Text("Canvas/HUD/LevelBadge/Level"));
    }

    [Fact]
    public void The_next_button_after_a_finish_starts_the_next_level()
    {
        var script = File.ReadAllText(Path.Combine(Play.ContentRoot, "levels", "level01.input"));
        var last = (int)InputScript.Parse(script).LastFrame;
        using var play = Run("Game", script + $"{last + 130} press Canvas/LevelComplete/Next\n", last + 220);
        var world = play.World;
        Assert.Equal(2, world.Scenes.LoadCount);
        Assert.Equal("Level02", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.Equal("2", play.Text("Canvas/HUD/LevelBadge/Level"));
        Assert.Equal("3", play.Text("Canvas/HUD/NextBadge/NextLevel"));
        Assert.Contains(world.Audio.Played, s => s.Clip == "Win");
    }

    [Fact]
    public void The_settings_switches_store_their_state_and_silence_the_game()
    {
        using var play = Run("Game", "5 press Canvas/HUD/Settings/Sound\n6 press Canvas/HUD/Settings/Vibrate\n40 down 360 900\n400 up\n", 400, ("IsVibrateOn", "2"));
        var world = play.World;
        Assert.Equal(0, world.Settings.GetInt("IsSoundOn"));
        Assert.Equal(1, world.Settings.GetInt("IsVibrateOn")); // a stored 2 counted as off, so the press turned it on
        Assert.Equal("SoundOff", world.FindPath("Canvas/HUD/Settings/Sound")!.Get<Image>()!.Sprite!.Name);
        Assert.Equal("VibrateOn", world.FindPath("Canvas/HUD/Settings/Vibrate")!.Get<Image>()!.Sprite!.Name);
        Assert.True(world.FindPath("Canvas/LevelFailed")!.ActiveSelf);
        Assert.DoesNotContain(world.Audio.Played, s => s.Clip == "Fail");
        Assert.Contains(world.Log.Lines, l => l.Text.StartsWith("Vibration:", StringComparison.Ordinal));
    }
}
