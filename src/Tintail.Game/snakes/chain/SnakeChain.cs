/// <summary>
/// The glue every snake of the game runs the same way (the player's, the twin and the enemy): building
/// and growing the chain, measuring the head on start, the debug speed keys, the death sequence, a
/// piece's binding, placing, tapering and following, and the heads' steering, forward step and contact
/// checks. Each snake class keeps its own fields in its own order and lends them to these routines
/// through the small interfaces of SnakeChainContracts.cs, implemented explicitly; what differs between the classes (the
/// piece's name prefix, its component type, where its colour comes from) stays in the classes.
/// The routines are generic over the component types, so a frame tick calls them without allocating.
/// </summary>
internal static class SnakeChain
{
    /// <summary>
    /// A body's chain on creation: element 0 is the head, then <see cref="Snake.PiecesPerGrowth"/> pieces
    /// added by the body's own <see cref="ISnakeBody.AddNewPart"/>. A body without a head is left with an
    /// empty chain.
    /// </summary>
    public static void Build<TBody>(TBody body)
        where TBody : Component, ISnakeBody
    {
        if (body.Head is not { } head)
        {
            var type = body.GetType().Name;
            body.World.Log.Error($"{type} on '{body.Object.Name}': no {type}Head is set; the snake has no chain.");
            body.Chain = [];
            return;
        }

        body.Chain = [head.Transform];
        body.CacheCountPieces = 1;
        Grow(body);
    }

    /// <summary>Adds <see cref="Snake.PiecesPerGrowth"/> pieces, one after the other.</summary>
    public static void Grow(ISnakeBody body)
    {
        for (var n = 0; n < Snake.PiecesPerGrowth; n++)
        {
            body.AddNewPart();
        }
    }

    /// <summary>
    /// A body's start: the piece spacing measured from the head model's depth (a warning when the model has
    /// no renderer and <paramref name="reportUnmeasured"/> is set), and the head's player flag copied.
    /// </summary>
    public static void Start<TBody>(TBody body, bool reportUnmeasured)
        where TBody : Component, ISnakeBody
    {
        var head = body.Head;
        var model = head?.Model?.Get<MeshRenderer>();
        if (model is not null)
        {
            var d = model.WorldBounds.Size.Z;
            body.PieceDistance = d - (d / 1.5f);
        }
        else if (reportUnmeasured)
        {
            body.World.Log.Warn($"{body.GetType().Name} on '{body.Object.Name}': the head's model has no renderer to measure.");
        }

        if (head is not null)
        {
            body.IsPlayer = head.IsPlayer;
        }
    }

    /// <summary>Debug keys: A stops the head, D sets speed 10; A is tested first, so both in one frame leave 10.</summary>
    public static void DebugKeys(ISnakeBody body, Input input)
    {
        if (input.KeyPressed(Keys.A))
        {
            body.Speed = 0f;
        }

        if (input.KeyPressed(Keys.D))
        {
            body.Speed = 10f;
        }
    }

    /// <summary>
    /// Appends one piece at the tail: from the ready-made pool first, else cloned from the template for its
    /// place; named <paramref name="prefix"/> and its index, bound to the body, and then every piece retapers
    /// for the new length and the head takes the full scale.
    /// </summary>
    public static void AddNewPart<TBody, TPiece>(TBody body, string prefix)
        where TBody : Component, ISnakeBody
        where TPiece : class, ISnakePiece<TBody>
    {
        var chain = body.Chain;
        if (chain.Count == 0)
        {
            return;
        }

        var template = SnakeRules.PieceTemplate(body.IsPlayer, chain.Count, body.PartTemplate, body.PlayerPartTemplate, body.FirstPieceTemplate);
        var piece = SnakeRules.NextPiece(body, chain, body.Pool, template);
        if (piece is null)
        {
            return;
        }

        body.ScalablePiecesCount = SnakeRules.ScalablePieces(chain.Count);
        var index = SnakeRules.Append(chain, piece, prefix);
        var part = piece.Get<TPiece>();
        if (part is null)
        {
            body.World.Log.Error($"{body.GetType().Name} on '{body.Object.Name}': '{piece.Name}' carries no {typeof(TPiece).Name} and will not follow.");
        }
        else
        {
            part.InitializePiece(index, body);
        }

        body.CacheCountPieces = chain.Count;
        for (var k = 1; k < chain.Count; k++)
        {
            chain[k].Object.Get<TPiece>()?.scalePiece();
        }

        if (body.Head is { } head)
        {
            MatchScale(head.Transform, body);
        }
    }

    /// <summary>
    /// One step of the death sequence: dissolve element <c>counts</c> into an effect of its colour, wait
    /// 0.01 s, then run the next step. The step that reaches the last element stops the chain and shows the
    /// level-failed panel (it still dissolves that element).
    /// </summary>
    public static IEnumerator<Wait> DeathStep<TBody>(TBody body)
        where TBody : Component, IDyingSnakeBody
    {
        var chain = body.Chain;
        if (chain.Count == 0)
        {
            body.FindComponent<GameManagerSlither>()?.ShowLevelFail();
            yield break;
        }

        if (body.Counts >= chain.Count - 1)
        {
            body.StopAllRoutines();
            body.FindComponent<GameManagerSlither>()?.ShowLevelFail();
        }

        var element = chain[body.Counts];
        SnakeRules.Dissolve(body.World, body.DeathEffect, element, body.PieceColour(element));
        yield return Wait.Seconds(0.01f);
        body.Counts += 1;
        body.StartRoutine(DeathStep(body));
    }

    /// <summary>Sets a head's local scale to its body's full size.</summary>
    public static void MatchScale(Transform head, ISnakeBody body)
    {
        var s = body.ReferenceScale;
        head.LocalScale = new Vec3(s, s, s);
    }

    // Pieces ------------------------------------------------------------------------------------

    /// <summary>Binds a new piece: it becomes a child of the body, follows element index − 1, and is placed behind it.</summary>
    public static void Bind<TBody>(ISnakePiece<TBody> piece, int index, TBody body)
        where TBody : Component, ISnakeBody
    {
        piece.Index = index;
        piece.Body = body;
        piece.Transform.SetParent(body.Transform, keepWorldPose: true);
        var leader = body.Chain[index - 1];
        piece.Leader = leader;
        piece.Facing = leader;
        piece.resetPiece();
    }

    /// <summary>Puts the piece behind its leader.</summary>
    public static void Place<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Leader is { } leader)
        {
            piece.Transform.Position = SnakeRules.PlaceBehind(leader, piece.Offset);
        }
    }

    /// <summary>Sets the piece's width from its place in the chain; the last tapered width is kept.</summary>
    public static void Taper<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Body is not { } body)
        {
            return;
        }

        var scale = SnakeRules.PieceScale(piece.Index, body.ScalablePiecesCount, body.Chain.Count, body.ReferenceScale, out var tapered);
        piece.Transform.LocalScale = scale;
        if (tapered)
        {
            piece.ScaleValue = scale.X;
        }
    }

    /// <summary>One frame of the piece closing on its place behind its leader.</summary>
    public static void Move<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Leader is { } leader && piece.Body is { } body)
        {
            piece.LerpTime = SnakeRules.Follow(piece.Transform, leader, body.PieceDistanceWithScale, body.PieceSpeedMultiplier, piece.Time.Dt);
        }
    }

    /// <summary>Turns the piece to face the element it follows.</summary>
    public static void Rotate<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Facing is { } facing)
        {
            SnakeRules.Face(piece.Transform, facing);
        }
    }

    /// <summary>A piece passing a colour gate takes its colour; its tag stays.</summary>
    public static void PieceContact(Collider other, MeshRenderer? mesh)
    {
        if (!other.Object.Name.Contains("ChangeColor", StringComparison.Ordinal))
        {
            return;
        }

        var gate = other.Object.Get<ColorChange>();
        if (gate is not null && mesh is not null)
        {
            mesh.Material.Color = gate.colortogive;
        }
    }

    // Heads -------------------------------------------------------------------------------------

    /// <summary>
    /// A moving head's frame: the drag moves it sideways (the other way round when
    /// <paramref name="mirror"/> is set), then its x is held inside <paramref name="clamp"/>.
    /// </summary>
    public static void Steer(Component head, ref Vec3 startInput, ref float dragDist, Vec2 clamp, bool mirror)
    {
        var move = SnakeRules.Drag(head.Input, ref startInput, ref dragDist);
        if (move != 0f)
        {
            head.Transform.Translate(new Vec3(mirror ? -move : move, 0f, 0f), Space.World);
        }

        SnakeRules.ClampX(head.Transform, clamp);
    }

    /// <summary>
    /// A moving head's late frame: the forward step at the body's speed over the smoothed frame time (the
    /// sideways drag has no time factor), then the body's full scale.
    /// </summary>
    public static void RunForward(Component head, ISnakeBody body)
    {
        SnakeRules.Advance(head.Transform, body.Speed, body.SpeedMultiplier, head.Time.SmoothDt);
        MatchScale(head.Transform, body);
    }

    /// <summary>Whether touching <paramref name="partner"/> kills a snake whose colour tag is <paramref name="colour"/>.</summary>
    public static bool IsDeadly(SceneObject partner, string? colour) =>
        partner.Name.Contains("Obstacle", StringComparison.Ordinal) && !string.Equals(partner.Tag, colour, StringComparison.Ordinal);

    /// <summary>The gate a head touched, or null (with a warning) when the object is named as one but is none.</summary>
    public static ColorChange? GateOf(Component head, SceneObject partner)
    {
        var gate = partner.Get<ColorChange>();
        if (gate is null)
        {
            head.World.Log.Warn($"{head.GetType().Name}: '{partner.Name}' is named as a colour gate but carries no ColorChange.");
        }

        return gate;
    }

    /// <summary>A head through a gate: its mesh takes the gate's colour and the head its colour tag.</summary>
    public static void TakeGate(Component head, MeshRenderer? mesh, ColorChange gate)
    {
        if (mesh is not null)
        {
            mesh.Material.Color = gate.colortogive;
        }

        head.Object.Tag = gate.tagtogive;
    }

    /// <summary>
    /// A dead head's body dissolves through its death sequence; without an active body of that kind the
    /// level fails at once.
    /// </summary>
    public static void Dissolve<TBody>(Component head)
        where TBody : Component, IDyingSnakeBody
    {
        var body = head.FindComponent<TBody>();
        if (body is not null)
        {
            body.StartRoutine(DeathStep(body));
        }
        else
        {
            head.World.Log.Error($"{head.GetType().Name} on '{head.Object.Name}': no active {typeof(TBody).Name} to dissolve; showing the level-failed panel.");
            (GameManagerSlither.instance ?? head.FindComponent<GameManagerSlither>())?.ShowLevelFail();
        }
    }

    /// <summary>
    /// An enemy part's colour: the <c>color</c> of the enemy body it sits directly under, as its tag and its
    /// material colour. Without that body it keeps its authored colour, with an error.
    /// </summary>
    public static void WearEnemyColour(Component part, GameManagerSlither? gm, MeshRenderer? mesh)
    {
        var body = part.Object.Parent?.Get<EnemySnake>();
        if (body is null)
        {
            part.World.Log.Error($"{part.GetType().Name} on '{part.Object.Name}': its parent carries no EnemySnake; it keeps its authored colour.");
            return;
        }

        part.Object.Tag = body.color;
        if (gm is not null && mesh is not null)
        {
            mesh.Material.Color = gm.setcolor(body.color);
        }
    }
}
