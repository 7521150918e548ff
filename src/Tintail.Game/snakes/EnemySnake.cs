/// <summary>
/// The body of an enemy snake: it clones a chain of 30 pieces behind its head on creation, each named
/// "Obstacle" followed by its index, so that a snake of another colour dies on any of them. It has no
/// death sequence and no keys; <see cref="counts"/>, <see cref="speed"/> and <see cref="speedMultiplier"/>
/// are kept like the player's body's but do nothing here.
/// </summary>
public sealed class EnemySnake : Component
{
    public string color = "";

    public int counts;

    public float speed = 5f;

    public int speedMultiplier = 1;

    public float PieceSpeedMultiplier = 1f;

    public SceneObject? snakePartTemplate;

    public SceneObject? snakePartPlayerTemplate;

    public SceneObject? snakeFirstPieceTemplate;

    public EnemySnakeHead? SnakeHead;

    public List<Transform> snakePieces = [];

    public bool isPlayer;

    public float referenceScale;

    public int scalablePiecesCount = 5;

    public float pieceDistanceWithScale;

    public float pieceDistance;

    public int cacheCountPieces;

    public List<SceneObject> freePieces = [];

    protected override void OnCreate()
    {
        if (SnakeHead is null)
        {
            World.Log.Error($"EnemySnake on '{Object.Name}': no EnemySnakeHead is set; the enemy has no chain.");
            snakePieces = [];
            return;
        }

        snakePieces = [SnakeHead.Transform];
        cacheCountPieces = 1;
        for (var n = 0; n < Snake.PiecesPerGrowth; n++)
        {
            AddNewPart();
        }
    }

    protected override void OnStart()
    {
        var model = SnakeHead?.snakeHeadObj?.Get<MeshRenderer>();
        if (model is not null)
        {
            var d = model.WorldBounds.Size.Z;
            pieceDistance = d - (d / 1.5f);
        }

        if (SnakeHead is not null)
        {
            isPlayer = SnakeHead.IsPlayer;
        }
    }

    private void AddNewPart()
    {
        if (snakePieces.Count == 0)
        {
            return;
        }

        var template = SnakeRules.PieceTemplate(isPlayer, snakePieces.Count, snakePartTemplate, snakePartPlayerTemplate, snakeFirstPieceTemplate);
        var piece = SnakeRules.NextPiece(this, snakePieces, freePieces, template);
        if (piece is null)
        {
            return;
        }

        scalablePiecesCount = SnakeRules.ScalablePieces(snakePieces.Count);

        // Named as obstacles: the snakes' heads judge every piece by its name and its colour tag.
        var index = SnakeRules.Append(snakePieces, piece, "Obstacle");
        var part = piece.Get<EnemyPiece>();
        if (part is null)
        {
            World.Log.Error($"EnemySnake on '{Object.Name}': '{piece.Name}' carries no EnemyPiece and will not follow.");
        }
        else
        {
            part.InitializePiece(index, this);
        }

        cacheCountPieces = snakePieces.Count;
        for (var k = 1; k < snakePieces.Count; k++)
        {
            snakePieces[k].Object.Get<EnemyPiece>()?.scalePiece();
        }

        if (SnakeHead is not null)
        {
            SnakeHead.Transform.LocalScale = new Vec3(referenceScale, referenceScale, referenceScale);
        }
    }

    public void addPointsOnFoodForPlayer()
    {
        for (var n = 0; n < Snake.PiecesPerGrowth; n++)
        {
            AddNewPart();
        }
    }
}
