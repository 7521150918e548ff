using Tintail.Game.Snakes;

/// <summary>
/// The body of an enemy snake: the chain behind its head, built in SnakeChain with every piece named
/// "Obstacle" and its index, so a snake of another colour dies on any of them, and its colour
/// <see cref="color"/>. It has no death sequence and no keys; <see cref="counts"/>, <see cref="speed"/> and
/// <see cref="speedMultiplier"/> are kept like the player's body's but do nothing here. Its frame tick only
/// wakes its sleeping pieces when their spacing or speed (<see cref="pieceDistanceWithScale"/>,
/// <see cref="PieceSpeedMultiplier"/>) was written, and its sleeping head when a field the head's ticks
/// read was.
/// </summary>
public sealed class EnemySnake : Component, ISnakeBody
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

    // The spacing and speed the sleeping pieces last followed with, and what the head's ticks last read.
    private long _pieceRates;
    private HeadReadings _head;

    protected override void OnCreate() => SnakeChain.Build(this);

    // The pieces and the head sleep while their ticks would change nothing; the plain fields those ticks
    // read are checked here, before their own ticks, and a change wakes them.
    protected override void OnTick()
    {
        SnakeChain.WakeOnNewRates<EnemyPiece>(this, ref _pieceRates);
        if (SnakeHead is { } head && _head.Changed(head))
        {
            head.Wake();
        }
    }

    // An enemy's head model may be left without a renderer; its spacing then stays unmeasured, silently.
    protected override void OnStart() => SnakeChain.Start(this, reportUnmeasured: false);

    // Named as obstacles: the snakes' heads judge every piece by its name and its colour tag.
    private void AddNewPart() => SnakeChain.AddNewPart<EnemySnake, EnemyPiece>(this, "Obstacle");

    public void addPointsOnFoodForPlayer() => SnakeChain.Grow(this);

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

    /// <summary>The fields an enemy head's ticks read, as last seen.</summary>
    private struct HeadReadings
    {
        private EnemySnakeHead? _head;
        private EnemySnake? _body;
        private bool _started;
        private long _clamp;
        private int _scale;

        /// <summary>Whether any differs from the last reading (the first reading counts as a change); remembers this one.</summary>
        public bool Changed(EnemySnakeHead head)
        {
            var body = head.snakeParameters;
            var clamp = ((long)BitConverter.SingleToInt32Bits(head.ClampPos.X) << 32) | (uint)BitConverter.SingleToInt32Bits(head.ClampPos.Y);
            var scale = body is null ? 0 : BitConverter.SingleToInt32Bits(body.referenceScale);
            if (_head == head && _body == body && _started == head.isStartMovement && _clamp == clamp && _scale == scale)
            {
                return false;
            }

            (_head, _body, _started, _clamp, _scale) = (head, body, head.isStartMovement, clamp, scale);
            return true;
        }
    }
}
