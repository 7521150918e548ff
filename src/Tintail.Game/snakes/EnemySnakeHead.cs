/// <summary>
/// The head of an enemy snake, a snake-shaped obstacle of one colour. It takes no input and never
/// advances; it carries the enemy's colour as its tag and material colour, and is only held inside
/// <see cref="ClampPos"/> once started. Whatever moves its object makes the chain follow it.
/// </summary>
public sealed class EnemySnakeHead : Component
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
        var body = Object.Parent?.Get<EnemySnake>();
        if (body is null)
        {
            World.Log.Error($"EnemySnakeHead on '{Object.Name}': its parent carries no EnemySnake; the head keeps its authored colour.");
            return;
        }

        Object.Tag = body.color;
        if (gmmanager is not null && thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(body.color);
        }
    }

    protected override void OnTick()
    {
        if (isStartMovement)
        {
            SnakeRules.ClampX(Transform, ClampPos);
        }
    }

    protected override void OnLateTick()
    {
        if (!isStartMovement || snakeParameters is null)
        {
            return;
        }

        var s = snakeParameters.referenceScale;
        Transform.LocalScale = new Vec3(s, s, s);
    }

    public void startMovement() => isStartMovement = true;

    public void resetSnake() => Transform.Position = SnakeLastSavedPos;
}
