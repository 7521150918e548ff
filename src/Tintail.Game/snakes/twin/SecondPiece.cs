using Tintail.Game.Snakes;

/// <summary>
/// A body piece of the twin snake. Its own here: its colour, the twin's <c>anothercolor</c> each time it
/// is switched on (not the game's current colour), then each gate's it passes, recorded every frame in
/// <see cref="PaintedPiece{TBody}.thiscolor"/> (<see cref="PaintedPiece{TBody}"/>). Binding, the taper and
/// the following are the chain's (SnakeChain.FollowLeader).
/// </summary>
public sealed class SecondPiece : PaintedPiece<SecondSnake>
{
    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        var body = FindComponent<SecondSnake>();
        if (gmmanager is not null && body is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(body.anothercolor);
        }
    }
}
