namespace Tintail.Desktop;

/// <summary>
/// Escape is the phone's back button. Over an overlay that pauses the game it goes to the top overlay
/// (the pause panel resumes, the quit confirm cancels, the rate dialog declines; an ad ignores it). In
/// the game scene it opens the pause panel during a run, and goes home to the menu (a black fade, as the
/// panels' home button) once the level-failed or level-complete panel is up, or when the scene has no
/// pause panel. In the menu it asks whether to quit. While a fade runs it does nothing. The gamepad's
/// east button is the back button too. The player's pause key and the gamepad's Start open the pause
/// panel during a run and close it again, and do nothing elsewhere. Registered by the session, so
/// scripted headless runs see it too; it runs while the game is paused.
/// </summary>
internal sealed class BackButton : IRunsWhilePaused
{
    public const string GameScene = "Game";
    public const string MenuScene = "Menu";

    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        // While a key binding is being chosen, Escape keeps the old key and nothing else happens.
        if (world.Scenes.Fade.IsActive || world.Ui.KeyCapture is not null)
        {
            return;
        }

        if (!input.KeyPressed(Keys.Escape) && !input.PadPressed(PadButton.East))
        {
            if (Controls.In(world).PausePressed(input))
            {
                TogglePause(world);
            }

            return;
        }

        if (world.Pause.IsPaused)
        {
            world.Pause.TopOverlay?.Back();
            return;
        }

        switch (world.Scenes.ActiveName)
        {
            case GameScene:
                InGame(world);
                break;
            case MenuScene:
                world.Find<QuitMenu>()?.Ask();
                break;
        }
    }

    private static void TogglePause(World world)
    {
        if (world.Scenes.ActiveName != GameScene || world.Find<PauseMenu>() is not { } pause)
        {
            return;
        }

        if (pause.IsOpen)
        {
            // Only when the panel is the top overlay: under an ad or a dialog it stays.
            if (world.Pause.TopOverlay == pause)
            {
                pause.Resume();
            }
        }
        else if (!world.Pause.IsPaused && !IsOver(world))
        {
            pause.Open();
        }
    }

    private static bool IsOver(World world) =>
        GameManagerSlither.InstanceIn(world) is { Object.IsAlive: true } manager
        && (manager.LevelfailUI is { ActiveSelf: true } || manager.NextLevel is { ActiveSelf: true });

    private static void InGame(World world)
    {
        var manager = GameManagerSlither.InstanceIn(world) is { Object.IsAlive: true } m ? m : null;
        var over = IsOver(world);
        if (!over && world.Find<PauseMenu>() is { } pause)
        {
            pause.Open();
        }
        else if (manager is not null)
        {
            manager.Homebutton();
        }
        else
        {
            world.Scenes.FadeTo(MenuScene, new Rgba(0, 0, 0, 1), 1f);
        }
    }
}
