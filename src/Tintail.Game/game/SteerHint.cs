/// <summary>
/// The first-minute hint ("Drag to steer") on the object it sits on: shown while the level being played
/// is at most <see cref="UpToLevel"/> (1-based), until the player first steers the snake's head
/// (<see cref="SnakeHead.HasSteered"/>: any steering input that moved it), or until the head is gone
/// (the snake died). Steering by other means hides it the same way once the head reports it; the text
/// itself is authored.
/// </summary>
public sealed class SteerHint : Component
{
    /// <summary>The last level (1-based) that shows the hint.</summary>
    public int UpToLevel = 1;

    protected override void OnStart()
    {
        var manager = FindComponent<GameManagerSlither>();
        if (manager is null || manager.currentLevel + 1L > UpToLevel)
        {
            Object.SetActive(false);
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
