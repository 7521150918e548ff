using Tintail.Game.Snakes;

/// <summary>
/// The player snake's body: the chain <see cref="SnakeBody.snakePieces"/> (element 0 the head, then the
/// pieces) and the parameters the head and the pieces read, all in <see cref="SnakeBody"/>. Building,
/// growing, the debug speed keys and the death sequence run in SnakeChain over those fields; what is this
/// body's own is its head, its piece type and name ("piece" and the index) and where a dissolving piece's
/// colour comes from.
/// </summary>
public sealed class Snake : SteeredSnakeBody
{
    /// <summary>Pieces the body is created with, and added per <see cref="SnakeBody.addPointsOnFoodForPlayer"/>.</summary>
    public const int PiecesPerGrowth = 30;

    public SnakeHead? SnakeHead;

    /// <summary>Appends one piece at the tail (<see cref="SnakeChain.AddNewPart"/>).</summary>
    public void AddNewPart() => SnakeChain.AddNewPart<Snake, Piece>(this, "piece");

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>One step of the death sequence, from element <see cref="SnakeBody.counts"/> on (<see cref="SnakeChain.DeathStep"/>).</summary>
    public IEnumerator<Wait> Destroysnake() => SnakeChain.DeathStep(this);

    private protected override ISnakeHead? ChainHead => SnakeHead;

    private protected override void AppendPart() => AddNewPart();

    private protected override Rgba? PieceColour(Transform element) => element.Object.Get<Piece>()?.thiscolor;
}
