using Tintail.Game.Snakes;

/// <summary>
/// The twin snake's body: the chain <see cref="snakePieces"/> behind the twin head, built when the twin is
/// first switched on, and its colour <see cref="anothercolor"/>. Building, the keys and the death sequence
/// (which fails the level) run in SnakeChain over these fields, as for the player's body.
/// </summary>
public sealed class SecondSnake : Component, IDyingSnakeBody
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

    protected override void OnCreate() => SnakeChain.Build(this);

    protected override void OnStart() => SnakeChain.Start(this, reportUnmeasured: true);

    // The same debug keys as the player's body.
    protected override void OnTick() => SnakeChain.DebugKeys(this, Input);

    private void AddNewPart() => SnakeChain.AddNewPart<SecondSnake, SecondPiece>(this, "piece");

    public void addPointsOnFoodForPlayer() => SnakeChain.Grow(this);

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>One step of the twin's death sequence, from element <see cref="counts"/> on (<see cref="SnakeChain.DeathStep"/>).</summary>
    private IEnumerator<Wait> Destroysnake() => SnakeChain.DeathStep(this);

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

    void ISnakeBody.AddNewPart() => AddNewPart();

    SceneObject? IDyingSnakeBody.DeathEffect => Effectend;

    int IDyingSnakeBody.Counts { get => counts; set => counts = value; }

    Rgba? IDyingSnakeBody.PieceColour(Transform element) => element.Object.Get<SecondPiece>()?.thiscolor;
}
