/// <summary>
/// The twin snake's body: the chain <see cref="snakePieces"/> behind the twin head, built with 30
/// pieces when the twin is first switched on, and the death sequence that dissolves it element by
/// element and then fails the level. Its colour is its own, <see cref="anothercolor"/>.
/// </summary>
public sealed class SecondSnake : Component
{
    public string anothercolor = "";

    public SceneObject? Effectend;

    public int counts;

    public float speed = 5f;

    public int speedMultiplier = 1;

    public float PieceSpeedMultiplier = 1f;

    public SceneObject? snakePartTemplate;

    public SceneObject? snakePartPlayerTemplate;

    public SceneObject? snakeFirstPieceTemplate;

    public SecondSnakeHead? SnakeHead;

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
            World.Log.Error($"SecondSnake on '{Object.Name}': no SecondSnakeHead is set; the twin has no chain.");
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
        else
        {
            World.Log.Warn($"SecondSnake on '{Object.Name}': the head's model has no renderer to measure.");
        }

        if (SnakeHead is not null)
        {
            isPlayer = SnakeHead.IsPlayer;
        }
    }

    protected override void OnTick()
    {
        // The same debug keys as the player's body, A tested first.
        if (Input.KeyPressed(Keys.A))
        {
            speed = 0f;
        }

        if (Input.KeyPressed(Keys.D))
        {
            speed = 10f;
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
        var index = SnakeRules.Append(snakePieces, piece, "piece");
        var part = piece.Get<SecondPiece>();
        if (part is null)
        {
            World.Log.Error($"SecondSnake on '{Object.Name}': '{piece.Name}' carries no SecondPiece and will not follow.");
        }
        else
        {
            part.InitializePiece(index, this);
        }

        cacheCountPieces = snakePieces.Count;
        for (var k = 1; k < snakePieces.Count; k++)
        {
            snakePieces[k].Object.Get<SecondPiece>()?.scalePiece();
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

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>
    /// One step of the twin's death sequence, as the player's: dissolve element <see cref="counts"/>,
    /// wait 0.01 s, run the next step; the step that reaches the tail stops the chain and fails the level.
    /// </summary>
    private IEnumerator<Wait> Destroysnake()
    {
        if (snakePieces.Count == 0)
        {
            FindComponent<GameManagerSlither>()?.ShowLevelFail();
            yield break;
        }

        if (counts >= snakePieces.Count - 1)
        {
            StopAllRoutines();
            FindComponent<GameManagerSlither>()?.ShowLevelFail();
        }

        var element = snakePieces[counts];
        SnakeRules.Dissolve(World, Effectend, element, element.Object.Get<SecondPiece>()?.thiscolor);
        yield return Wait.Seconds(0.01f);
        counts += 1;
        StartRoutine(Destroysnake());
    }
}
