using Tintail.Game.Snakes;

/// <summary>
/// The head of an enemy snake, a snake-shaped obstacle of one colour. Its own here: it takes no input and
/// never advances; once started it is only clamped to <see cref="ClampPos"/> and kept at the body's size.
/// Its colour is the enemy body's (SnakeChain.WearEnemyColour). Whatever moves its object makes the chain
/// follow it.
/// </summary>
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
    }

    public void startMovement() => isStartMovement = true;

    public void resetSnake() => SnakeChain.PlaceAt(Transform, SnakeLastSavedPos);

    // The body reads these through the shared chain routines.
    bool ISnakeHead.IsPlayer => IsPlayer;

    SceneObject? ISnakeHead.Model => snakeHeadObj;
}
