namespace Tintail.Game.Tests;

public sealed class MenuTests
{
    // Frame 1 runs the menu's start; an item starts every 0.1 s (6 frames) and grows for 0.5 s (30 frames).
    [Theory]
    [InlineData(0, EaseType.linear)]
    [InlineData(1, EaseType.linear)]
    [InlineData(3, EaseType.easeOutBack)]
    public void Items_grow_in_one_after_another_and_the_routine_ends_a_step_after_the_last(int items, EaseType ease)
    {
        var menu = new MenuWorld(items, ease);
        for (var frame = 1; frame <= 60; frame++)
        {
            menu.Step();
            for (var i = 0; i < items; i++)
            {
                var startFrame = 1 + (6 * i);
                var grown = frame < startFrame ? 0f : Ease.Evaluate(ease, MathF.Min(1f, (frame - startFrame) * Play.Dt / 0.5f));
                var scale = menu.Item(i).Transform.LocalScale;
                Assert.True(MathF.Abs(scale.X - grown) < 1e-4f, $"item {i} at frame {frame}: x = {scale.X}, expected {grown}");
                Assert.Equal(scale.X, scale.Y);
                Assert.Equal(0.5f, scale.Z);
            }

            // The grow-in routine runs until 0.1 s after the last item started (at once with no items).
            Assert.Equal(frame < 1 + (6 * items), menu.World.Routines.Count == 1);
        }

        for (var i = 0; i < items; i++)
        {
            Assert.Equal(new Vec3(1f, 1f, 0.5f), menu.Item(i).Transform.LocalScale);
        }

        Assert.Equal(0, menu.World.Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_button_shows_then_hides_the_group_whatever_its_authored_state(bool authoredShown)
    {
        var menu = new MenuWorld(settingsShown: authoredShown);
        menu.Step();

        menu.Tap("Canvas/SettingsButton");
        Assert.True(menu.Settings.ActiveSelf);
        Assert.Equal("Hello", menu.LogLines()[^1]);

        menu.Tap("Canvas/SettingsButton");
        Assert.False(menu.Settings.ActiveSelf);
        Assert.Equal("Hi", menu.LogLines()[^1]);

        menu.Tap("Canvas/SettingsButton");
        Assert.True(menu.Settings.ActiveSelf);
        Assert.Equal(["Hello", "Hi", "Hello"], menu.LogLines().Where(l => l is "Hello" or "Hi"));
    }

    [Fact]
    public void Play_fades_to_black_loads_the_game_under_full_cover_and_fades_back_in()
    {
        var menu = new MenuWorld();
        menu.Step();
        menu.Tap("Canvas/Play");
        var fade = menu.World.Scenes.Fade;
        Assert.Equal(new Rgba(0, 0, 0, 1), fade.Colour);

        // Speed multiplier 1: half a second out, the load under full cover one building step a frame (the
        // game scene here builds in two steps, then takes over), half a second back in.
        var frames = 0;
        while (fade.Alpha < 1f)
        {
            Assert.True(++frames < 100, "the screen never went black");
            menu.Step();
        }

        Assert.InRange(frames, 29, 31);
        var covered = frames;
        while (menu.World.Scenes.ActiveName != "Game")
        {
            Assert.True(++frames < 100, "the game scene never loaded");
            Assert.Equal(1f, fade.Alpha);
            menu.Step();
        }

        Assert.Equal(covered + 4, frames);
        Assert.Equal(1f, fade.Alpha);
        var loaded = frames;
        while (fade.IsActive)
        {
            Assert.True(++frames < 100, "the fade never ended");
            menu.Step();
        }

        Assert.InRange(frames - loaded, 29, 31);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(1, menu.World.Scenes.LoadCount - 1);
        Assert.NotNull(menu.World.FindPath("GameRoot"));
        Assert.Null(menu.World.FindPath("Menu"));
    }

    [Fact]
    public void The_loading_screen_shows_progress_from_the_frame_of_the_click_until_the_scene_replaces_the_menu()
    {
        // The game scene's build reports half, then all, then finishes: load progress 0, 0.45, 0.9, done.
        var menu = new MenuWorld { GameSteps = [0.5f, 1f] };
        menu.Step();
        var screen = menu.LoadingScreen;
        var bar = menu.Bar;
        var label = menu.Percent;

        menu.Tap("Canvas/QuickPlay");
        Assert.True(screen.ActiveSelf);
        Assert.Equal(("0%", 0f), (label.Text, bar.Value));

        menu.Step();
        Assert.Equal("50%", label.Text);
        Assert.Equal(0.5f, bar.Value, 1e-6f);

        // What the player sees in the last frame of the load, drawn before the frame's scene switch.
        (string, float, bool, string?) shown = default;
        menu.World.Step(Play.Dt, () => shown = (label.Text, bar.Value, screen.ActiveInHierarchy, menu.World.Scenes.ActiveName));
        Assert.Equal(("100%", 1f, true, "Menu"), shown);

        // Done at the end of that frame: the game replaced the menu, loading screen and all.
        Assert.Equal("Game", menu.World.Scenes.ActiveName);
        Assert.False(screen.IsAlive);
        Assert.NotNull(menu.World.FindPath("GameRoot"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1)]
    public void A_load_that_fails_is_logged_and_gives_the_menu_back(int index)
    {
        // Index 7 names no scene; index 1 is the game, whose build breaks at its second step.
        var menu = new MenuWorld { GameSteps = [0.5f, float.NaN] };
        menu.Step();
        menu.Loader.LoadScene(index);
        menu.Step(3);

        Assert.Equal("Menu", menu.World.Scenes.ActiveName);
        Assert.False(menu.LoadingScreen.ActiveSelf);
        Assert.Contains(menu.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Scene load", StringComparison.Ordinal));
        menu.Tap("Canvas/SettingsButton");
        Assert.True(menu.Settings.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0.125f, "12%")] // 12.5: halves go to the even neighbour
    [InlineData(0.375f, "38%")] // 37.5
    [InlineData(0.626f, "63%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_the_nearest_whole_percent_with_halves_to_even(float p, string expected) =>
        Assert.Equal(expected, Loader.PercentText(p));
}
