/*
 * Drives whole game sessions by frames and input, and reads the result from the world: the active
 * scene, the head's position, the clock, and the objects found by their path under the canvas.
 * Menu starts a session with given presets and fast test ads; Running goes on from there by
 * pressing Play and waiting until the head moves. Tests then press buttons or keys and step, since
 * keys and gamepad buttons take effect only in a following frame, while a button pressed through
 * Ui.Press reports at once whether it could be reached. The last menu test uses HeadlessRunner and
 * an input script instead.
 */
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Desktop.Services;

namespace Tintail.Game.Tests;

/// <summary>
/// The authored game with the desktop services, driven frame by frame: what stands still under an ad, the
/// rate dialog and the pause panel, what the back button does, quitting from the menu, the first-level hint.
/// </summary>
public sealed class PauseOverlayTests : IDisposable
{
    /// <summary>
    /// Holds the remote settings and the input script. xUnit makes a new instance of the class for
    /// each test case, so cases do not share the folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-pause-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The menu with every restart drawing an interstitial (remote "AdsPriority" 1) that runs 2 s.</summary>
    private Play Menu(params string[] presets)
    {
        var remote = _dir.Write("remote.json", """{ "AdsPriority": 1 }""");
        var sets = new List<KeyValuePair<string, string>>();
        foreach (var p in presets)
        {
            // Splits at the first equals sign, so "KeyPause=9" becomes the key KeyPause with the
            // value 9, and a value may contain further equals signs. A preset without one throws,
            // as the index is then -1.
            var eq = p.IndexOf('=', StringComparison.Ordinal);
            sets.Add(new(p[..eq], p[(eq + 1)..]));
        }

        var play = Play.Session(new LaunchOptions
        {
            Scene = "Menu",
            Presets = sets,
            Services = new DesktopServiceOptions { RemoteSettingsSource = remote, AdLoadDelay = 0.5f, AdSeconds = 2f },
        });
        // Sixty frames are one second, longer than the ad load delay of 0.5 s, so an ad can be
        // ready before a test leaves the menu.
        play.Step(60);
        return play;
    }

    /// <summary>From the menu into a run whose head has started moving.</summary>
    private Play Running(params string[] presets)
    {
        var play = Menu(presets);
        Assert.True(play.World.Ui.Press("Canvas/Play"));
        // The scene name is tested first because Head needs the snake, which it looks up without a
        // null check. Waiting for z above 3 makes sure that the run is really under way.
        play.StepUntil(() => play.World.Scenes.ActiveName == "Game" && Head(play.World).Z > 3f, 200);
        return play;
    }

    private static Vec3 Head(World world) => world.FindPath("Snake/SnkeHead")!.Transform.Position;

    /// <summary>
    /// False both when nothing exists at the path and when the object there is inactive, so it can
    /// be asked in any scene.
    /// </summary>
    private static bool Showing(World world, string path) => world.FindPath(path) is { } o && o.IsLiveAndActive;

    /// <summary>
    /// The frame after the key is part of the helper: without it the game would not have handled
    /// the key when the caller looks at the result.
    /// </summary>
    private static void Key(Play play, int code)
    {
        play.Input.Key(code);
        play.Step();
    }

    [Fact]
    public void A_restart_ad_holds_the_fade_and_the_next_run_until_it_closes_and_shows_no_ids()
    {
        using var play = Running();
        var world = play.World;
        // Nobody steers, so the snake fails the level by itself within the 600 frames allowed.
        // Other tests below reach the failed panel in the same way.
        play.StepUntil(() => Showing(world, "Canvas/LevelFailed"), 600);
        // Counted before Restart is pressed, so the later comparison also covers a sound made by
        // the press itself or by the ad.
        var sounds = world.Audio.Played.Count;
        Assert.True(world.Ui.Press("Canvas/LevelFailed/Restart"));
        play.Step();
        Assert.True(Showing(world, "TestAd"));
        var (z, t, loads) = (Head(world).Z, world.Clock.T, world.Scenes.LoadCount);

        var labels = new List<Label>();
        world.FindPath("TestAd")!.GetAllInChildren(labels);
        // Comparing the complete list of labels, not just looking for some of them, is what shows
        // that no id appears on the ad.
        Assert.Equal(["Ad", "Advertisement", "Ad ends in 2 s", "X"], labels.Select(l => l.Text));

        play.Step(150); // 2.5 s: the countdown runs out, the ad stays until it is closed
        Assert.Equal("You can close the ad now", world.FindPath("TestAd/Countdown")!.Get<Label>()!.Text);
        // Head, clock, number of scene loads and sounds are all unchanged after 2.5 s, so the
        // restart is still waiting and has not run on behind the ad.
        Assert.Equal((z, t, loads, sounds), (Head(world).Z, world.Clock.T, world.Scenes.LoadCount, world.Audio.Played.Count));
        Assert.Equal(0f, world.Scenes.Fade.Alpha);

        Assert.True(world.Ui.Press("TestAd/Close"));
        // Closing the ad lets the held restart go on. Exactly one more load is expected, and the
        // head passing 3 again shows that the new run moves.
        play.StepUntil(() => world.Scenes.LoadCount == loads + 1, 90);
        play.StepUntil(() => Head(world).Z > 3f, 120);
        Assert.False(Showing(world, "Canvas/LevelFailed"));
    }

    public static TheoryData<string> Overlays => ["ad", "rate dialog", "pause panel"];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void An_overlay_over_a_run_holds_the_head_still_and_takes_the_input_until_it_closes(string overlay)
    {
        using var play = Running();
        var world = play.World;
        using (world.Enter())
        {
            switch (overlay)
            {
                case "ad":
                    LumoMonetization.MonetizationManager.ShowInterstitialAd(world);
                    break;
                case "rate dialog":
                    NativeReview.Core.NativeAndroidRate.RequestReview();
                    break;
                case "pause panel":
                    Key(play, Keys.Escape);
                    break;
            }
        }

        // Each overlay has to pause the world within two frames. The head and clock are read only
        // after that, so frames before the pause cannot spoil the comparison.
        play.StepUntil(() => world.Pause.IsPaused, 2);
        var (head, t) = (Head(world), world.Clock.T);

        // A drag and a press on the HUD's sound button, both behind the overlay.
        play.Input.Press(360);
        play.Step(2);
        play.Input.MoveTo(600);
        play.Step(60);
        // Press returns false when the button cannot be reached. The setting is checked as well,
        // with 1 as its default, to show that the sound was not switched off.
        Assert.False(world.Ui.Press("Canvas/HUD/Settings/Sound"));
        Assert.Equal((head, t), (Head(world), world.Clock.T));
        Assert.Equal(1, world.Settings.GetInt("IsSoundOn", 1));

        // Closed its own way, with the pointer still held: the run goes on, the held drag does not steer.
        switch (overlay)
        {
            case "ad":
                Assert.True(world.Ui.Press("TestAd/Close"));
                break;
            case "rate dialog":
                Key(play, Keys.Escape);
                break;
            case "pause panel":
                Assert.True(world.Ui.Press("Canvas/Pause/Box/Resume"));
                break;
        }

        play.Step();
        Assert.False(world.Pause.IsPaused);
        // The pointer has been held since before the overlay closed. Moving it from 600 to 300
        // must not steer: z has to grow while x stays exactly the same.
        play.Input.MoveTo(300);
        play.Step(10);
        Assert.True(Head(world).Z > head.Z);
        Assert.Equal(head.X, Head(world).X);
        play.Input.Release();
        play.Step();
    }

    [Fact]
    public void The_back_button_pauses_a_run_resumes_it_and_home_leaves_with_the_game_frozen_behind_the_fade()
    {
        using var play = Running();
        var world = play.World;
        Key(play, Keys.Escape);
        Assert.True(Showing(world, "Canvas/Pause") && world.Pause.IsPaused);
        Key(play, Keys.Escape);
        Assert.False(Showing(world, "Canvas/Pause") || world.Pause.IsPaused);

        Key(play, Keys.Escape);
        // Read while the pause panel is open, as the reference for the frames until the game scene
        // is left.
        var z = Head(world).Z;
        Assert.True(world.Ui.Press("Canvas/Pause/Box/Home"));
        var frozen = true;
        play.StepUntil(() =>
        {
            if (world.Scenes.ActiveName == "Game")
            {
                // The &= keeps a single moved frame on record, even if the head stood still again
                // later. The scene check around it is needed because the head can only be looked
                // up while the game is loaded.
                frozen &= Head(world).Z == z;
            }

            // Waits for the end of the fade as well as for the menu, so the pause state below is
            // read after the whole change of scene.
            return world.Scenes.ActiveName == "Menu" && !world.Scenes.Fade.IsActive;
        }, 90);
        Assert.True(frozen, "the head moved behind the fade");
        Assert.False(world.Pause.IsPaused);
        Assert.Equal(new Rgba(0, 0, 0, 1), world.Scenes.Fade.Colour);
    }

    [Fact]
    public void The_chosen_pause_key_and_the_gamepads_start_open_and_close_the_pause_panel_during_a_run_only()
    {
        using var play = Running("KeyPause=9");
        var world = play.World;
        Key(play, 'p');
        Assert.False(Showing(world, "Canvas/Pause")); // the default key, no longer chosen
        Key(play, '9');
        Assert.True(Showing(world, "Canvas/Pause") && world.Pause.IsPaused);
        play.Input.Pad(PadButton.Start);
        play.Step();
        Assert.False(Showing(world, "Canvas/Pause") || world.Pause.IsPaused);

        // The gamepad's east button is the back button.
        play.Input.Pad(PadButton.East);
        play.Step();
        Assert.True(Showing(world, "Canvas/Pause"));
        // Closes the panel again. The world would otherwise stay paused and the snake could not
        // reach the failure awaited next.
        Key(play, Keys.Escape);

        play.StepUntil(() => Showing(world, "Canvas/LevelFailed"), 600);
        play.Input.Pad(PadButton.Start);
        play.Step(2);
        Assert.False(Showing(world, "Canvas/Pause"));
        // After a failure Start neither opens the panel nor leaves the game, unlike the back
        // button, which goes home from here.
        Assert.Equal("Game", world.Scenes.ActiveName);
    }

    [Fact]
    public void Enter_space_and_the_south_button_press_the_focused_panel_button()
    {
        using var play = Menu();
        var world = play.World;
        // The menu's Play button is reached by Enter alone, without a pointer or a direct press;
        // arriving in the game proves that it had the focus.
        Key(play, Keys.Enter);
        play.StepUntil(() => world.Scenes.ActiveName == "Game" && Head(world).Z > 3f, 200);

        // During the run nothing is focused: Space does not reach the HUD's switches.
        var sound = world.FindPath("Canvas/HUD/Settings/Sound")!.Get<Button>()!;
        Key(play, Keys.Space);
        // The click count shows that Space did not press the switch, whatever the sound setting
        // says.
        Assert.Equal(0, sound.ClickCount);

        Key(play, Keys.Escape);
        world.Ui.Layout(world.Input.ScreenSize);
        Assert.Equal("Resume", world.Ui.Focused?.Object.Name);
        play.Input.Pad(PadButton.South);
        play.Step();
        Assert.False(world.Pause.IsPaused);

        play.StepUntil(() => Showing(world, "Canvas/LevelFailed"), 600);
        world.Ui.Layout(world.Input.ScreenSize);
        Assert.Equal("Restart", world.Ui.Focused?.Object.Name);
        Key(play, Keys.Space);
        // The fade is the first visible effect of the restart, so the test can end here without
        // waiting for the new run.
        Assert.True(world.Scenes.Fade.IsActive, "the restart fades to the game again");
    }

    [Fact]
    public void Once_the_level_has_failed_the_back_button_goes_home()
    {
        using var play = Running();
        var world = play.World;
        play.StepUntil(() => Showing(world, "Canvas/LevelFailed"), 600);
        Key(play, Keys.Escape);
        Assert.False(Showing(world, "Canvas/Pause"));
        play.StepUntil(() => world.Scenes.ActiveName == "Menu", 90);
    }

    [Fact]
    public void In_the_menu_the_back_button_asks_before_quitting_and_the_quit_button_quits()
    {
        using var play = Menu();
        var world = play.World;
        Key(play, Keys.Escape);
        Assert.True(Showing(world, "Canvas/Quit Confirm"));
        // Play lies behind the question and must be out of reach. The second Escape then answers
        // like Cancel: the question closes, the pause ends and no quit is requested.
        Assert.False(world.Ui.Press("Canvas/Play"));
        Key(play, Keys.Escape);
        Assert.False(Showing(world, "Canvas/Quit Confirm") || world.Pause.IsPaused);
        Assert.False(world.QuitRequested);

        Key(play, Keys.Escape);
        Assert.True(world.Ui.Press("Canvas/Quit Confirm/Box/Cancel"));
        Assert.False(Showing(world, "Canvas/Quit Confirm"));
        // The menu's own Quit button asks nothing: the request is set by the press itself, without
        // another frame.
        Assert.True(world.Ui.Press("Canvas/Quit"));
        Assert.True(world.QuitRequested);
    }

    [Fact]
    public void A_headless_run_ends_with_the_frame_that_quits()
    {
        // Each script line gives a frame number and an action: Escape in frame 60 opens the
        // question, and its Quit button is pressed in frame 70.
        var script = _dir.Write("quit.input", "60 key escape\n70 press Canvas/Quit Confirm/Box/Quit\n");
        var result = HeadlessRunner.Run(new LaunchOptions { Headless = true, Scene = "Menu", Frames = 500, InputFile = script });
        // The run may take 500 frames but stops at 70, so the frame in which the player quits is
        // still counted and no further one is run.
        Assert.Equal(70, result.FramesRun);
        Assert.Contains(result.World.Log.Lines, l => l.Text == "Quit: the player quit the game.");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_level_shows_the_steering_hint_until_the_first_drag(int level, bool shown)
    {
        using var play = Running("currentlevel=" + level);
        var world = play.World;
        Assert.Equal(shown, Showing(world, "Canvas/SteerHint"));
        // Checked for both levels, so the hint's objects must exist and be found by path even
        // where the hint is not shown.
        Assert.Equal("Drag to steer", world.FindPath("Canvas/SteerHint/Text")!.Get<Label>()!.Text);
        if (shown)
        {
            Assert.Equal("or use ← → or J L", world.FindPath("Canvas/SteerHint/Keys")!.Get<Label>()!.Text);
        }

        play.Input.Press(360);
        play.Step(3);
        Assert.Equal(shown, Showing(world, "Canvas/SteerHint")); // a press is not yet a drag
        // Moving the held pointer by 20, from 360 to 380, already counts as steering and removes
        // the hint.
        play.Input.MoveTo(380);
        play.Step(2);
        Assert.False(Showing(world, "Canvas/SteerHint"));
    }

    [Fact]
    public void The_hint_names_the_chosen_keys_and_goes_once_a_key_steers()
    {
        using var play = Running("KeyLeft=z", "KeyRight=x");
        var world = play.World;
        // The chosen keys are shown as capitals although they are set in lower case. The arrows
        // stay in the text next to them.
        Assert.Equal("or use ← → or Z X", world.FindPath("Canvas/SteerHint/Keys")!.Get<Label>()!.Text);
        play.Input.HoldKey('x');
        play.Step(2);
        play.Input.ReleaseKey('x');
        Assert.False(Showing(world, "Canvas/SteerHint"));
    }

    [Fact]
    public void The_hint_goes_when_the_snake_dies_undriven()
    {
        using var play = Running();
        var world = play.World;
        // No pointer or key is used in this run, so the hint cannot have gone through steering;
        // the end of the run has to remove it.
        play.StepUntil(() => Showing(world, "Canvas/LevelFailed"), 600);
        Assert.False(Showing(world, "Canvas/SteerHint"));
    }
}
