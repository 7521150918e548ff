using Tintail.Game.Snakes;

/// <summary>
/// The twin snake's body: the chain behind the twin head, built when the twin is first switched on, and its
/// colour <see cref="anothercolor"/>; the other fields are the player's body's (<see cref="SnakeBody"/>).
/// Building, the keys and the death sequence (which fails the level) run in SnakeChain over these fields,
/// as for the player's body.
/// </summary>
public sealed class SecondSnake : SteeredSnakeBody
{
    public string anothercolor = "";

    public SecondSnakeHead? SnakeHead;

    private void AddNewPart() => SnakeChain.AddNewPart<SecondSnake, SecondPiece>(this, "piece");

    public void Destroysnakefunctuin() => StartRoutine(Destroysnake());

    /// <summary>One step of the twin's death sequence, from element <see cref="SnakeBody.counts"/> on (<see cref="SnakeChain.DeathStep"/>).</summary>
    private IEnumerator<Wait> Destroysnake() => SnakeChain.DeathStep(this);

    private protected override ISnakeHead? ChainHead => SnakeHead;

    private protected override void AppendPart() => AddNewPart();

    private protected override Rgba? PieceColour(Transform element) => element.Object.Get<SecondPiece>()?.thiscolor;
}
