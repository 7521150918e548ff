/// <summary>
/// A body piece of the twin snake: it follows and faces the element ahead like the player's pieces,
/// but each time it is switched on it takes the twin's own colour (<c>anothercolor</c> of the active
/// twin body), not the game's current colour. A colour gate it passes repaints it.
/// </summary>
public sealed class SecondPiece : Component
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

    protected override void OnEnable()
    {
        gmmanager = FindComponent<GameManagerSlither>();
        var body = FindComponent<SecondSnake>();
        if (gmmanager is not null && body is not null && thimesh is not null)
        {
            thimesh.Material.Color = gmmanager.setcolor(body.anothercolor);
        }
    }

    public void InitializePiece(int index, SecondSnake parameters)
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

        var scale = SnakeRules.PieceScale(PieceIndex, snakeParameters.scalablePiecesCount, snakeParameters.snakePieces.Count, snakeParameters.referenceScale, out var tapered);
        Transform.LocalScale = scale;
        if (tapered)
        {
            pieceScaleValue = scale.X;
        }
    }

    protected override void OnTick()
    {
        Move();
        Rotate();
        if (thimesh is not null)
        {
            thiscolor = thimesh.Material.Color;
        }
    }

    private void Move()
    {
        if (reference is not null && snakeParameters is not null)
        {
            MOVlerpTime = SnakeRules.Follow(Transform, reference, snakeParameters.pieceDistanceWithScale, snakeParameters.PieceSpeedMultiplier, Time.Dt);
        }
    }

    private void Rotate()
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

        // Only the colour: the piece's tag is never read.
        var gate = other.Object.Get<ColorChange>();
        if (gate is not null && thimesh is not null)
        {
            thimesh.Material.Color = gate.colortogive;
        }
    }
}
