/// <summary>
/// The first-minute hint ("Drag to steer") on the object it sits on: shown while the level being played
/// is at most <see cref="UpToLevel"/> (1-based), until the player first steers the snake's head
/// (<see cref="SnakeHead.HasSteered"/>: any steering input that moved it), or until the head is gone
/// (the snake died). Steering by keys or a gamepad hides it the same way. The drag's text is authored;
/// the keys' line names the arrows and the player's chosen pair.
/// </summary>
public sealed class SteerHint : Component
{
    /// <summary>The last level (1-based) that shows the hint.</summary>
    public int UpToLevel = 1;

    /// <summary>The line that names the steering keys.</summary>
    public Label? keysLabel;

    /// <summary>The keys' line for <paramref name="controls"/>: "or use ← → or J L".</summary>
    public static string KeysText(Controls controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        return $"or use {Keys.Label(Keys.Left)} {Keys.Label(Keys.Right)} or {Keys.Label(controls.Left)} {Keys.Label(controls.Right)}";
    }

    protected override void OnStart()
    {
        var manager = FindComponent<GameManagerSlither>();
        if (manager is null || manager.currentLevel + 1L > UpToLevel)
        {
            Object.SetActive(false);
            return;
        }

        if (keysLabel is not null)
        {
            keysLabel.Text = KeysText(Controls.In(World));
        }
    }

    protected override void OnTick()
    {
        var head = SnakeHead.InstanceIn(World);
        if (head is null || head.HasSteered || !head.Object.IsLiveAndActive)
        {
            Object.SetActive(false);
        }
    }
}
