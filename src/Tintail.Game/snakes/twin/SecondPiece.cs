using Tintail.Game.Snakes;

/// <summary>
/// A body piece of the twin snake. Its own here: its colour, the twin's <c>anothercolor</c> each time it
/// is switched on (not the game's current colour), then each gate's it passes, recorded every frame in
/// <see cref="thiscolor"/>. Binding, the taper and the following are the chain's (SnakeChain.FollowLeader).
/// </summary>
public sealed class SecondPiece : Component, ISnakePiece<SecondSnake>
{
    public MeshRenderer? thimesh;

    public GameManagerSlither? gmmanager;

    public Rgba thiscolor;

    public int PieceIndex;

    public SecondSnake? snakeParameters;

    public Transform? reference;

    public float pieceDistanceOffset = 1f;

    public float pieceScaleValue;

    public float MOVlerpTime = 0.5f;

    public Transform? referenceTransform;

    private FollowMemo _follow;

    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        var body = FindComponent<SecondSnake>();
        if (gmmanager is not null && body is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(body.anothercolor);
        }
    }

    public void InitializePiece(int index, SecondSnake parameters) => SnakeChain.Bind(this, index, parameters);

    public void resetPiece() => SnakeChain.Place(this);

    public void scalePiece() => SnakeChain.Taper(this);

    protected override void OnTick()
    {
        SnakeChain.FollowLeader(this);
        if (thimesh is not null)
        {
            thiscolor = thimesh.Material.Color;
        }
    }

    // Only the colour: the piece's tag is never read.
    protected override void OnTriggerContact(Collider other) => SnakeChain.PieceContact(other, thimesh);

    // The shared chain routines reach the piece's fields through these.
    int ISnakePiece<SecondSnake>.Index { get => PieceIndex; set => PieceIndex = value; }

    SecondSnake? ISnakePiece<SecondSnake>.Body { get => snakeParameters; set => snakeParameters = value; }

    Transform? ISnakePiece<SecondSnake>.Leader { get => reference; set => reference = value; }

    Transform? ISnakePiece<SecondSnake>.Facing { get => referenceTransform; set => referenceTransform = value; }

    float ISnakePiece<SecondSnake>.Offset => pieceDistanceOffset;

    float ISnakePiece<SecondSnake>.ScaleValue { get => pieceScaleValue; set => pieceScaleValue = value; }

    float ISnakePiece<SecondSnake>.LerpTime { get => MOVlerpTime; set => MOVlerpTime = value; }

    ref FollowMemo ISnakePiece<SecondSnake>.Follow => ref _follow;
}
