/// <summary>
/// A body piece of an enemy snake: it follows and faces the element ahead like the player's pieces,
/// and on its start takes the enemy's colour as its tag and material colour. It reacts to no contact,
/// so a colour gate leaves it as it is.
/// </summary>
public sealed class EnemyPiece : Component
{
    public GameManagerSlither? gmmanager;

    public MeshRenderer? thismesh;

    public int PieceIndex;

    public EnemySnake? snakeParameters;

    public Transform? reference;

    public float pieceDistanceOffset = 1f;

    public float pieceScaleValue;

    public float MOVlerpTime = 0.5f;

    public Transform? referenceTransform;

    protected override void OnEnable() => gmmanager = FindComponent<GameManagerSlither>();

    protected override void OnStart()
    {
        // By now the piece is bound under the body, whose colour it takes.
        var body = Object.Parent?.Get<EnemySnake>();
        if (body is null)
        {
            World.Log.Error($"EnemyPiece on '{Object.Name}': its parent carries no EnemySnake; the piece keeps its authored colour.");
            return;
        }

        Object.Tag = body.color;
        if (gmmanager is not null && thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(body.color);
        }
    }

    /// <summary>Paints the piece in the colour named <paramref name="name"/>; its tag stays.</summary>
    public void Setcolor(string name)
    {
        if (gmmanager is not null && thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(name);
        }
    }

    public void InitializePiece(int index, EnemySnake parameters)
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
}
