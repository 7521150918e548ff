namespace Tintail.Desktop.Window;

/// <summary>
/// Escape is the phone's back button: in the game scene it goes home to the menu the way the panels'
/// home button does (a black fade). Elsewhere, and while a fade is already running, it does nothing.
/// Registered by the session, so scripted headless runs see it too.
/// </summary>
internal sealed class EscapeToMenu : IFrameSystem
{
    public const string GameScene = "Game";
    public const string MenuScene = "Menu";

    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Input.KeyPressed(Keys.Escape) || world.Scenes.ActiveName != GameScene || world.Scenes.Fade.IsActive)
        {
            return;
        }

        if (GameManagerSlither.InstanceIn(world) is { } manager && manager.Object.IsAlive)
        {
            manager.Homebutton();
        }
        else
        {
            world.Scenes.FadeTo(MenuScene, new Rgba(0, 0, 0, 1), 1f);
        }
    }
}
