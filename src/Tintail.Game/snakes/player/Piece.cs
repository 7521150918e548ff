using Tintail.Game.Snakes;

/// <summary>
/// A body piece of the player snake. Its own here: its colour, the game's current colour from the moment
/// it is switched on, then the colour of each gate it passes, recorded every frame in
/// <see cref="PaintedPiece{TBody}.thiscolor"/> for its death effect (<see cref="PaintedPiece{TBody}"/>).
/// Binding, placing, the taper and the following are the chain's (SnakeChain.FollowLeader, SnakeLaws).
/// </summary>
public sealed class Piece : PaintedPiece<Snake>
{
    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        if (gmmanager is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(gmmanager.currentColor);
        }
    }

    public void Move() => SnakeChain.Move(this);

    public void Rotate() => SnakeChain.Rotate(this);
}
