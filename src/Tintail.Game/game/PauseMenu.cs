using Tintail.Game;

/// <summary>
/// The game scene's pause panel: the back button (Escape) during a run opens it, and while it is up the
/// game stands still as under an ad. Resume (or the back button again) closes it and the run goes on
/// where it stopped; Home leaves for the menu the way the panels' home button does, with the game still
/// frozen behind the fade.
/// </summary>
public sealed class PauseMenu : Component, IOverlay
{
    /// <summary>The panel object, authored switched off.</summary>
    public SceneObject? panel;

    /// <summary>Whether the panel is up.</summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    public void Open() => PausingPanel.Open(this, panel, "no panel is set; the game goes on.");

    public void Resume() => PausingPanel.Close(World, panel);

    public void Home()
    {
        // The panel stays up and keeps the game still; the fade and the menu's load run under it.
        if (panel is not null && IsOpen)
        {
            World.Pause.Hold(panel, this, scenesRun: true);
        }

        if (GameManagerSlither.InstanceIn(World) is { } manager && manager.Object.IsAlive)
        {
            manager.Homebutton();
        }
        else
        {
            World.Scenes.FadeTo("Menu", new Rgba(0, 0, 0, 1), 1f);
        }
    }

    void IOverlay.Back() => Resume();
}
