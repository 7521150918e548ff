using Tintail.Game.Snakes;

/// <summary>
/// The head of an enemy snake, a snake-shaped obstacle of one colour. Its own here: it takes no input and
/// never advances; once started it is only clamped to <see cref="ClampPos"/> and kept at the body's size.
/// Its colour is the enemy body's (SnakeChain.WearEnemyColour). Whatever moves its object makes the chain
/// follow it.
/// </summary>
/// <remarks>
/// While its ticks would change nothing (not started, or inside its range at its body's size) it sleeps
/// (<see cref="TickSleep"/>) until its object moves or is scaled, <see cref="startMovement"/> is called, or
/// its body finds one of the fields the ticks read written (EnemySnake's tick, before this one's).
/// </remarks>
public sealed class EnemySnakeHead : Component, ISnakeHead
{
    public GameManagerSlither? gmmanager;

    public MeshRenderer? thismesh;

    public Vec2 ClampPos;

    public EnemySnake? snakeParameters;

    public bool IsPlayer;

    public SceneObject? snakeHeadObj;

    public Vec3 SnakeLastSavedPos;

    public bool isStartMovement;

    private readonly TickSleep _sleep;

    public EnemySnakeHead() => _sleep = new TickSleep(this, 1, wakeOnFrameTime: false);

    /// <summary>Out of the frame ticks: its ticks would change nothing.</summary>
    internal bool IsAsleep => _sleep.IsAsleep;

    protected override void OnStart()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        if (snakeParameters is not null)
        {
            snakeParameters.isPlayer = IsPlayer;
        }

        Schedule(nameof(startMovement), 0.5f);

        // The colour is that of the body this head sits directly under.
        SnakeChain.WearEnemyColour(this, gmmanager, thismesh);
    }

    protected override void OnTick()
    {
        if (isStartMovement)
        {
            SnakeChain.Clamp(Transform, ClampPos);
        }
    }

    // The enemy never advances; it only keeps the body's full size.
    protected override void OnLateTick()
    {
        if (isStartMovement && snakeParameters is not null)
        {
            SnakeChain.MatchScale(Transform, snakeParameters);
        }

        if (!isStartMovement || (SnakeChain.InsideClamp(Transform, ClampPos) && (snakeParameters is null || SnakeChain.HasScale(Transform, snakeParameters))))
        {
            _sleep.Sleep(Transform);
        }
    }

    public void startMovement()
    {
        isStartMovement = true;
        _sleep.Wake();
    }

    /// <summary>Back into the frame ticks: a field its ticks read was written.</summary>
    internal void Wake() => _sleep.Wake();

    public void resetSnake() => SnakeChain.PlaceAt(Transform, SnakeLastSavedPos);

    // The body reads these through the shared chain routines.
    bool ISnakeHead.IsPlayer => IsPlayer;

    SceneObject? ISnakeHead.Model => snakeHeadObj;
}
