namespace Tintail.Game.Snakes;

/// <summary>
/// What every snake body holds (<see cref="Snake"/>, <see cref="SecondSnake"/>, <see cref="EnemySnake"/>):
/// the chain <see cref="snakePieces"/> (element 0 the head, then the pieces), the pool and templates new
/// pieces come from, and the parameters the head and the pieces read, lent to SnakeChain's routines.
/// Building runs on creation and the spacing is measured on start. A body class adds its head field, its
/// colour or death effect, and says how it appends a piece (its piece type and name prefix).
/// Edit here when every body gains a field the shared routines read.
/// </summary>
public abstract class SnakeBody : Component, ISnakeBody
{
    public int counts;

    public float speed = 5f;

    public int speedMultiplier = 1;

    public float PieceSpeedMultiplier = 1f;

    public SceneObject? snakePartTemplate;

    public SceneObject? snakePartPlayerTemplate;

    public SceneObject? snakeFirstPieceTemplate;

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

    /// <summary>Adds <see cref="Snake.PiecesPerGrowth"/> pieces, one <c>AddNewPart</c> after the other.</summary>
    public void addPointsOnFoodForPlayer() => SnakeChain.Grow(this);

    /// <summary>The body's head, as the chain sees it.</summary>
    private protected abstract ISnakeHead? ChainHead { get; }

    /// <summary>The body's own <c>AddNewPart</c>: its piece type and name prefix.</summary>
    private protected abstract void AppendPart();

    ISnakeHead? ISnakeBody.Head => ChainHead;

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

    void ISnakeBody.AddNewPart() => AppendPart();
}

/// <summary>
/// A body the player steers (<see cref="Snake"/>, <see cref="SecondSnake"/>): the debug speed keys each
/// frame, and the death sequence that dissolves the chain from element <see cref="SnakeBody.counts"/> on,
/// each element into a clone of <see cref="Effectend"/> in the colour its piece last recorded.
/// </summary>
public abstract class SteeredSnakeBody : SnakeBody, IDyingSnakeBody
{
    public SceneObject? Effectend;

    protected override void OnTick() => SnakeChain.DebugKeys(this, Input);

    /// <summary>The colour the element's piece last recorded; null for the head.</summary>
    private protected abstract Rgba? PieceColour(Transform element);

    SceneObject? IDyingSnakeBody.DeathEffect => Effectend;

    int IDyingSnakeBody.Counts { get => counts; set => counts = value; }

    Rgba? IDyingSnakeBody.PieceColour(Transform element) => PieceColour(element);
}
