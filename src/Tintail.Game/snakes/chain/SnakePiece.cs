namespace Tintail.Game.Snakes;

/// <summary>
/// What every body piece holds (<see cref="Piece"/>, <see cref="SecondPiece"/>, <see cref="EnemyPiece"/>):
/// its place in the chain of its body <typeparamref name="TBody"/>, the element it trails and faces, and the
/// numbers of its placement, taper and following, lent to SnakeChain's routines, which bind, place and
/// taper it. A piece class adds its mesh, its colour and its frame tick. Edit here when every piece gains a
/// field the shared routines read.
/// </summary>
public abstract class SnakePiece<TBody> : Component, ISnakePiece<TBody>
    where TBody : SnakeBody
{
    public GameManagerSlither? gmmanager;

    public int PieceIndex;

    public TBody? snakeParameters;

    public Transform? reference;

    public float pieceDistanceOffset = 1f;

    public float pieceScaleValue;

    public float MOVlerpTime = 0.5f;

    public Transform? referenceTransform;

    private FollowMemo _follow;

    public void InitializePiece(int index, TBody parameters) => SnakeChain.Bind(this, index, parameters);

    public void resetPiece() => SnakeChain.Place(this);

    public void scalePiece() => SnakeChain.Taper(this);

    /// <summary>The chain just set the piece's body, leader or facing element.</summary>
    private protected virtual void Relinked()
    {
    }

    int ISnakePiece<TBody>.Index { get => PieceIndex; set => PieceIndex = value; }

    TBody? ISnakePiece<TBody>.Body
    {
        get => snakeParameters;
        set
        {
            snakeParameters = value;
            Relinked();
        }
    }

    Transform? ISnakePiece<TBody>.Leader
    {
        get => reference;
        set
        {
            reference = value;
            Relinked();
        }
    }

    Transform? ISnakePiece<TBody>.Facing
    {
        get => referenceTransform;
        set
        {
            referenceTransform = value;
            Relinked();
        }
    }

    float ISnakePiece<TBody>.Offset => pieceDistanceOffset;

    float ISnakePiece<TBody>.ScaleValue { get => pieceScaleValue; set => pieceScaleValue = value; }

    float ISnakePiece<TBody>.LerpTime { get => MOVlerpTime; set => MOVlerpTime = value; }

    ref FollowMemo ISnakePiece<TBody>.Follow => ref _follow;
}

/// <summary>
/// A piece a colour gate repaints (<see cref="Piece"/>, <see cref="SecondPiece"/>): each frame it follows
/// its leader, then records its material colour in <see cref="thiscolor"/> for its death effect. Its tag is
/// never read, so a gate changes only the colour. Where its colour comes from when switched on is the
/// piece class's own.
/// </summary>
public abstract class PaintedPiece<TBody> : SnakePiece<TBody>
    where TBody : SnakeBody
{
    public MeshRenderer? thimesh;

    public Rgba thiscolor;

    protected override void OnTick()
    {
        SnakeChain.FollowLeader(this);
        if (thimesh is not null)
        {
            thiscolor = thimesh.Material.Color;
        }
    }

    protected override void OnTriggerContact(Collider other) => SnakeChain.PieceContact(other, thimesh);
}
