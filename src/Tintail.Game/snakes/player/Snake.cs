using Tintail.Game.Snakes;

/// <summary>
/// The player snake's body: the chain <see cref="snakePieces"/> (element 0 the head, then the pieces) and
/// the parameters the head and the pieces read. Building, growing, the debug speed keys and the death
/// sequence run in SnakeChain over these fields; what is this body's own is its piece type and name
/// ("piece" and the index) and where a dissolving piece's colour comes from.
/// </summary>
public sealed class Snake : Component, IDyingSnakeBody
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

    protected override void OnCreate() => SnakeChain.Build(this);

    protected override void OnStart() => SnakeChain.Start(this, reportUnmeasured: true);

    protected override void OnTick() => SnakeChain.DebugKeys(this, Input);

    /// <summary>Appends one piece at the tail (<see cref="SnakeChain.AddNewPart"/>).</summary>
    public void AddNewPart() => SnakeChain.AddNewPart<Snake, Piece>(this, "piece");

    public void addPointsOnFoodForPlayer() => SnakeChain.Grow(this);

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>One step of the death sequence, from element <see cref="counts"/> on (<see cref="SnakeChain.DeathStep"/>).</summary>
    public IEnumerator<Wait> Destroysnake() => SnakeChain.DeathStep(this);

    // The shared chain routines reach the body's fields through these.
    ISnakeHead? ISnakeBody.Head => SnakeHead;

    List<Transform> ISnakeBody.Chain { get => snakePieces; set => snakePieces = value; }

    List<SceneObject> ISnakeBody.Pool => freePieces;

    SceneObject? ISnakeBody.PartTemplate => snakePartTemplate;

    SceneObject? ISnakeBody.PlayerPartTemplate => snakePartPlayerTemplate;

    SceneObject? ISnakeBody.FirstPieceTemplate => snakeFirstPieceTemplate;

    bool ISnakeBody.IsPlayer { get => isPlayer; set => isPlayer = value; }

    float ISnakeBody.Speed { get => speed; set => speed = value; }

    int ISnakeBody.SpeedMultiplier => speedMultiplier;

    float ISnakeBody.PieceSpeedMultiplier => PieceSpeedMultiplier;

    float ISnakeBody.ReferenceScale => referenceScale;

    int ISnakeBody.ScalablePiecesCount { get => scalablePiecesCount; set => scalablePiecesCount = value; }

    float ISnakeBody.PieceDistanceWithScale => pieceDistanceWithScale;

    float ISnakeBody.PieceDistance { get => pieceDistance; set => pieceDistance = value; }

    int ISnakeBody.CacheCountPieces { get => cacheCountPieces; set => cacheCountPieces = value; }

    SceneObject? IDyingSnakeBody.DeathEffect => Effectend;

    int IDyingSnakeBody.Counts { get => counts; set => counts = value; }

    Rgba? IDyingSnakeBody.PieceColour(Transform element) => element.Object.Get<Piece>()?.thiscolor;
}
