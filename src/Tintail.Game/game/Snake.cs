/// <summary>
/// The player snake's body: the chain <see cref="snakePieces"/> (element 0 the head, then the pieces),
/// built with 30 pieces on creation, the parameters the head and the pieces read, the debug speed keys,
/// and the death sequence that dissolves the chain from the head to the tail and then shows the
/// level-failed panel.
/// </summary>
public sealed class Snake : Component
{
    /// <summary>Pieces the body is created with, and added per <see cref="addPointsOnFoodForPlayer"/>.</summary>
    public const int PiecesPerGrowth = 30;

    public SceneObject? Effectend;

    public int counts;

    public float speed = 5f;

    public int speedMultiplier = 1;

    public float PieceSpeedMultiplier = 1f;

    public SceneObject? snakePartTemplate;

    public SceneObject? snakePartPlayerTemplate;

    public SceneObject? snakeFirstPieceTemplate;

    public SnakeHead? SnakeHead;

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
            World.Log.Error($"Snake on '{Object.Name}': no SnakeHead is set; the body has no chain.");
            snakePieces = [];
            return;
        }

        snakePieces = [SnakeHead.Transform];
        cacheCountPieces = 1;
        for (var n = 0; n < PiecesPerGrowth; n++)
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
            World.Log.Warn($"Snake on '{Object.Name}': the head's model has no renderer to measure.");
        }

        if (SnakeHead is not null)
        {
            isPlayer = SnakeHead.IsPlayer;
        }
    }

    protected override void OnTick()
    {
        // Debug keys; A is tested first, so both in one frame leave the speed at 10.
        if (Input.KeyPressed(Keys.A))
        {
            speed = 0f;
        }

        if (Input.KeyPressed(Keys.D))
        {
            speed = 10f;
        }
    }

    /// <summary>Appends one piece at the tail: from the ready-made pool first, else cloned from the template for its place.</summary>
    public void AddNewPart()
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
        var part = piece.Get<Piece>();
        if (part is null)
        {
            World.Log.Error($"Snake on '{Object.Name}': '{piece.Name}' carries no Piece and will not follow.");
        }
        else
        {
            part.InitializePiece(index, this);
        }

        cacheCountPieces = snakePieces.Count;
        for (var k = 1; k < snakePieces.Count; k++)
        {
            snakePieces[k].Object.Get<Piece>()?.scalePiece();
        }

        if (SnakeHead is not null)
        {
            SnakeHead.Transform.LocalScale = new Vec3(referenceScale, referenceScale, referenceScale);
        }
    }

    public void addPointsOnFoodForPlayer()
    {
        for (var n = 0; n < PiecesPerGrowth; n++)
        {
            AddNewPart();
        }
    }

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>
    /// One step of the death sequence: dissolve element <see cref="counts"/> into an effect of its colour,
    /// wait 0.01 s, then run the next step. The step that reaches the last element stops the chain and
    /// shows the level-failed panel (it still dissolves that element).
    /// </summary>
    public IEnumerator<Wait> Destroysnake()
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
        SnakeRules.Dissolve(World, Effectend, element, element.Object.Get<Piece>()?.thiscolor);
        yield return Wait.Seconds(0.01f);
        counts += 1;
        StartRoutine(Destroysnake());
    }
}
