using Tintail.Game.Snakes;

/// <summary>
/// A body piece of the player snake. Its own here: its colour, the game's current colour from the moment
/// it is switched on, then the colour of each gate it passes, recorded every frame in
/// <see cref="thiscolor"/> for its death effect. Binding, placing, the taper and the following are the
/// chain's (SnakeChain.FollowLeader, SnakeLaws).
/// </summary>
public sealed class Piece : Component, ISnakePiece<Snake>
{
    public MeshRenderer? thimesh;

    public GameManagerSlither? gmmanager;

    public Rgba thiscolor;

    public int PieceIndex;

    public Snake? snakeParameters;

    public Transform? reference;

    public float pieceDistanceOffset = 1f;

    public float pieceScaleValue;

    public float MOVlerpTime = 0.5f;

    public Transform? referenceTransform;

    private FollowMemo _follow;

    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        if (gmmanager is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(gmmanager.currentColor);
        }
    }

    public void InitializePiece(int index, Snake parameters) => SnakeChain.Bind(this, index, parameters);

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

    public void Move() => SnakeChain.Move(this);

    public void Rotate() => SnakeChain.Rotate(this);

    // Only the colour: the piece's tag is never read.
    protected override void OnTriggerContact(Collider other) => SnakeChain.PieceContact(other, thimesh);

    // The shared chain routines reach the piece's fields through these.
    int ISnakePiece<Snake>.Index { get => PieceIndex; set => PieceIndex = value; }

    Snake? ISnakePiece<Snake>.Body { get => snakeParameters; set => snakeParameters = value; }

    Transform? ISnakePiece<Snake>.Leader { get => reference; set => reference = value; }

    Transform? ISnakePiece<Snake>.Facing { get => referenceTransform; set => referenceTransform = value; }

    float ISnakePiece<Snake>.Offset => pieceDistanceOffset;

    float ISnakePiece<Snake>.ScaleValue { get => pieceScaleValue; set => pieceScaleValue = value; }

    float ISnakePiece<Snake>.LerpTime { get => MOVlerpTime; set => MOVlerpTime = value; }

    ref FollowMemo ISnakePiece<Snake>.Follow => ref _follow;
}
