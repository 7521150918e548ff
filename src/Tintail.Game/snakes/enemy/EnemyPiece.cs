using Tintail.Game.Snakes;

/// <summary>
/// A body piece of an enemy snake. Its own here: on its start it takes the enemy's colour as its tag and
/// material colour, and it reacts to no contact, so a colour gate leaves it as it is. Binding, the taper
/// and the following are the chain's (SnakeChain.FollowLeader).
/// </summary>
/// <remarks>
/// Its frame tick is only the following, so once settled it sleeps (<see cref="TickSleep"/>) until it, its
/// leader or the element it faces may have moved, the frame time changes, the chain links it again (the
/// links' setters below), or its body finds its spacing or speed changed (EnemySnake's tick). Code that
/// writes <see cref="reference"/>, <see cref="referenceTransform"/> or <see cref="snakeParameters"/> of a
/// running piece directly, not through the chain, calls <see cref="Wake"/> after.
/// </remarks>
public sealed class EnemyPiece : SnakePiece<EnemySnake>, ISleepingPiece
{
    public MeshRenderer? thismesh;

    private readonly TickSleep _sleep;

    public EnemyPiece() => _sleep = new TickSleep(this, 3, wakeOnFrameTime: true);

    /// <summary>Back into the frame ticks (it sleeps while settled): for code that changed what it follows.</summary>
    public void Wake() => _sleep.Wake();

    /// <summary>Out of the frame ticks: settled behind a leader that has not moved since.</summary>
    internal bool IsAsleep => _sleep.IsAsleep;

    protected override void OnEnable() => gmmanager = FindComponent<GameManagerSlither>();

    // By now the piece is bound under the body, whose colour it takes.
    protected override void OnStart() => SnakeChain.WearEnemyColour(this, gmmanager, thismesh);

    /// <summary>Paints the piece in the colour named <paramref name="name"/>; its tag stays.</summary>
    public void Setcolor(string name)
    {
        if (gmmanager is not null && thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(name);
        }
    }

    protected override void OnTick()
    {
        if (SnakeChain.FollowLeader(this))
        {
            _sleep.Sleep(Transform, reference, referenceTransform);
        }
    }

    // New links wake it.
    private protected override void Relinked() => _sleep.Wake();
}
