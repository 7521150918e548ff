/// <summary>
/// A body piece of the player snake: it trails the chain element ahead of it (its leader), turns to face
/// it, tapers in width near both ends of the chain, and shows the snake's current colour from the moment
/// it is switched on. A colour gate it passes repaints it.
/// </summary>
public sealed class Piece : Component
{
    public MeshRenderer? thimesh;

    public GameManagerSlither? gmmanager;

    /// <summary>
    /// Copied from the material each tick, so a repaint shows here at the piece's next tick;
    /// Snake's death sequence reads it to colour the effect.
    /// </summary>
    public Rgba thiscolor;

    public int PieceIndex;

    public Snake? snakeParameters;

    public Transform? reference;

    public float pieceDistanceOffset = 1f;

    /// <summary>
    /// Written only when the taper applies; otherwise it keeps the last tapered width and can
    /// differ from the actual scale.
    /// </summary>
    public float pieceScaleValue;

    public float MOVlerpTime = 0.5f;

    /// <summary>
    /// Holds the same leader as reference: Move follows that one and Rotate faces this one, so a
    /// new leader must go into both.
    /// </summary>
    public Transform? referenceTransform;

    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        if (gmmanager is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(gmmanager.currentColor);
        }
    }

    /// <summary>
    /// Needs an index of at least 1 with the leader already in the chain: index 1 follows element
    /// 0, the head.
    /// </summary>
    public void InitializePiece(int index, Snake parameters)
    {
        PieceIndex = index;
        snakeParameters = parameters;
        Transform.SetParent(parameters.Transform, keepWorldPose: true);
        reference = parameters.snakePieces[index - 1];
        referenceTransform = reference;
        resetPiece();
    }

    public void resetPiece()
    {
        if (reference is not null)
        {
            Transform.Position = SnakeRules.PlaceBehind(reference, pieceDistanceOffset);
        }
    }

    public void scalePiece()
    {
        if (snakeParameters is null)
        {
            return;
        }

        // The taper depends on the chain's length as well as the index, so Snake.AddNewPart runs
        // this again for the whole body after each append.
        var scale = SnakeRules.PieceScale(PieceIndex, snakeParameters.scalablePiecesCount, snakeParameters.snakePieces.Count, snakeParameters.referenceScale, out var tapered);
        Transform.LocalScale = scale;
        if (tapered)
        {
            pieceScaleValue = scale.X;
        }
    }

    protected override void OnTick()
    {
        // Moving first lets the turn start from the position reached in this tick.
        Move();
        Rotate();
        if (thimesh is not null)
        {
            thiscolor = thimesh.Material.Color;
        }
    }

    public void Move()
    {
        if (reference is null || snakeParameters is null)
        {
            return;
        }

        MOVlerpTime = SnakeRules.Follow(Transform, reference, snakeParameters.pieceDistanceWithScale, snakeParameters.PieceSpeedMultiplier, Time.Dt);
    }

    public void Rotate()
    {
        if (referenceTransform is not null)
        {
            SnakeRules.Face(Transform, referenceTransform);
        }
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (!other.Object.Name.Contains("ChangeColor", StringComparison.Ordinal))
        {
            return;
        }

        // A matching name without a ColorChange leaves the colour alone. Only this piece is
        // repainted, so the body changes colour piece by piece.
        var gate = other.Object.Get<ColorChange>();
        if (gate is not null && thimesh is not null)
        {
            thimesh.Material.Color = gate.colortogive;
        }
    }
}
