using Tintail.Game;

/// <summary>
/// Quitting from the menu: the Quit button quits at once; the back button (Escape) asks first, with a
/// small confirm panel (Quit, Cancel) that holds the menu still while it is up.
/// </summary>
public sealed class QuitMenu : Component, IOverlay
{
    /// <summary>The confirm panel, authored switched off.</summary>
    public SceneObject? confirm;

    /// <summary>Whether the confirm panel is up.</summary>
    public bool IsAsking => confirm is { ActiveSelf: true };

    /// <summary>Ends the game (the host closes the window after this frame).</summary>
    public void Quit() => World.Quit();

    /// <summary>Shows the confirm panel.</summary>
    public void Ask() => PausingPanel.Open(this, confirm, "no confirm panel is set; quitting needs the Quit button.");

    public void Cancel() => PausingPanel.Close(World, confirm);

    void IOverlay.Back() => Cancel();
}
