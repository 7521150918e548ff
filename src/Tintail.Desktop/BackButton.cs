namespace Tintail.Desktop;

/// <summary>
/// Escape is the phone's back button. Over an overlay that pauses the game it goes to the top overlay
/// (the pause panel resumes, the quit confirm cancels, the rate dialog declines; an ad ignores it). In
/// the game scene it opens the pause panel during a run, and goes home to the menu (a black fade, as the
/// panels' home button) once the level-failed or level-complete panel is up, or when the scene has no
/// pause panel. In the menu it asks whether to quit. While a fade runs it does nothing. Registered by the
/// session, so scripted headless runs see it too; it runs while the game is paused.
/// </summary>
internal sealed class BackButton : IRunsWhilePaused
{
    public const string GameScene = "Game";
    public const string MenuScene = "Menu";

    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Input.KeyPressed(Keys.Escape) || world.Scenes.Fade.IsActive)
        {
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

    private static void InGame(World world)
    {
        var manager = GameManagerSlither.InstanceIn(world) is { Object.IsAlive: true } m ? m : null;
        var over = manager is not null && (manager.LevelfailUI is { ActiveSelf: true } || manager.NextLevel is { ActiveSelf: true });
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
