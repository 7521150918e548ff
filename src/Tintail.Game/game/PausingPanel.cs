namespace Tintail.Game;

/// <summary>
/// A panel that holds the game still while it is up (the pause panel, the menu's quit confirm): opening
/// shows it and takes a pause hold on it, closing releases the hold and hides it.
/// </summary>
internal static class PausingPanel
{
    /// <summary>
    /// Shows <paramref name="panel"/> and pauses under it, <paramref name="owner"/> answering the back
    /// button; without a panel, a warning that ends with <paramref name="withoutPanel"/> (what happens then).
    /// </summary>
    public static void Open<TOwner>(TOwner owner, SceneObject? panel, string withoutPanel)
        where TOwner : Component, IOverlay
    {
        if (panel is null)
        {
            owner.World.Log.Warn($"{owner.GetType().Name} on '{owner.Object.Name}': {withoutPanel}");
            return;
        }

        panel.SetActive(true);
        owner.World.Pause.Hold(panel, owner);
    }

    /// <summary>Releases the hold on <paramref name="panel"/> and hides it; nothing without a panel.</summary>
    public static void Close(World world, SceneObject? panel)
    {
        if (panel is null)
        {
            return;
        }

        world.Pause.Release(panel);
        panel.SetActive(false);
    }
}
