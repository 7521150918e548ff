namespace Tintail.Game.Snakes;

// How the snake classes lend their fields to the chain's routines (SnakeChain.cs). The bodies' and pieces'
// common classes (SnakeBody.cs, SnakePiece.cs) and the heads implement these explicitly over their fields,
// so the public names stay those of the game's design. Edit here when a shared routine needs another field
// of the snakes.

/// <summary>A snake's head as its body and the shared routines see it.</summary>
internal interface ISnakeHead
{
    Transform Transform { get; }

    bool IsPlayer { get; }

    /// <summary>The head's model, whose renderer bounds the body measures.</summary>
    SceneObject? Model { get; }
}

/// <summary>A snake's body: its chain, its pool and templates, and the parameters its head and pieces read.</summary>
internal interface ISnakeBody
{
    ISnakeHead? Head { get; }

    /// <summary>Element 0 is the head, element i ≥ 1 body piece i.</summary>
    List<Transform> Chain { get; set; }

    List<SceneObject> Pool { get; }

    SceneObject? PartTemplate { get; }

    SceneObject? PlayerPartTemplate { get; }

    SceneObject? FirstPieceTemplate { get; }

    bool IsPlayer { get; set; }

    float Speed { get; set; }

    int SpeedMultiplier { get; }

    float PieceSpeedMultiplier { get; }

    float ReferenceScale { get; }

    int ScalablePiecesCount { get; set; }

    float PieceDistanceWithScale { get; }

    float PieceDistance { get; set; }

    int CacheCountPieces { get; set; }

    /// <summary>Appends one piece at the tail.</summary>
    void AddNewPart();
}

/// <summary>A body with a death sequence.</summary>
internal interface IDyingSnakeBody : ISnakeBody
{
    SceneObject? DeathEffect { get; }

    /// <summary>The next element to dissolve.</summary>
    int Counts { get; set; }

    /// <summary>The colour the element's piece last recorded; null for the head, whose effect keeps the template's.</summary>
    Rgba? PieceColour(Transform element);
}

/// <summary>A body piece of a <typeparamref name="TBody"/>.</summary>
internal interface ISnakePiece<TBody>
    where TBody : class, ISnakeBody
{
    Transform Transform { get; }

    Clock Time { get; }

    int Index { get; set; }

    TBody? Body { get; set; }

    /// <summary>The element the piece trails.</summary>
    Transform? Leader { get; set; }

    /// <summary>The element the piece turns to face.</summary>
    Transform? Facing { get; set; }

    /// <summary>How many leader depths behind the leader a new piece is placed.</summary>
    float Offset { get; }

    float ScaleValue { get; set; }

    float LerpTime { get; set; }

    /// <summary>What the piece's last frame of following was measured against.</summary>
    ref FollowMemo Follow { get; }

    void InitializePiece(int index, TBody parameters);

    void resetPiece();

    void scalePiece();
}

/// <summary>A piece that sleeps while it is settled (<see cref="SnakeChain.FollowLeader"/>).</summary>
internal interface ISleepingPiece
{
    /// <summary>Back into the frame ticks: something its following reads may have changed.</summary>
    void Wake();
}

/// <summary>
/// What a piece's last frame of following read: the three transforms and their pose versions, the frame
/// time and the body's spacing and speed. While all of it is unchanged and that frame left the piece where
/// it was, the next frame would compute the same place and the same turn, so it is skipped.
/// </summary>
internal struct FollowMemo
{
    public Transform? Own;
    public Transform? Leader;
    public Transform? Facing;
    public int OwnVersion;
    public int LeaderVersion;
    public int FacingVersion;
    public int DtBits;
    public int SpacingBits;
    public int MultiplierBits;

    /// <summary>The last frame of following did not move the piece.</summary>
    public bool Settled;
}
