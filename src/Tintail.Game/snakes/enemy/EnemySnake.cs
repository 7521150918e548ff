using Tintail.Game.Snakes;

/// <summary>
/// The body of an enemy snake: the chain behind its head, built in SnakeChain with every piece named
/// "Obstacle" and its index, so a snake of another colour dies on any of them, and its colour
/// <see cref="color"/>; the other fields are the player's body's (<see cref="SnakeBody"/>). It has no
/// death sequence and no keys; <see cref="SnakeBody.counts"/>, <see cref="SnakeBody.speed"/> and
/// <see cref="SnakeBody.speedMultiplier"/> are kept like the player's body's but do nothing here. Its frame
/// tick only wakes its sleeping pieces when their spacing or speed
/// (<see cref="SnakeBody.pieceDistanceWithScale"/>, <see cref="SnakeBody.PieceSpeedMultiplier"/>) was
/// written, and its sleeping head when a field the head's ticks read was.
/// </summary>
public sealed class EnemySnake : SnakeBody
{
    public string color = "";

    public EnemySnakeHead? SnakeHead;

    // The spacing and speed the sleeping pieces last followed with, and what the head's ticks last read.
    private long _pieceRates;
    private HeadReadings _head;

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

    private protected override ISnakeHead? ChainHead => SnakeHead;

    private protected override void AppendPart() => AddNewPart();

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
