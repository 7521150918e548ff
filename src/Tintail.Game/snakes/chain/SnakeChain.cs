namespace Tintail.Game.Snakes;

/// <summary>
/// What every snake of the game does the same way (the player's, the twin and the enemy), as routines
/// over the snakes' own fields: edit here to change how a chain is built and grown, how a piece is bound,
/// placed, tapered and made to follow, how a head steers and runs, what a contact does to a head or a
/// piece, and the death sequence. The numbers the routines apply are <see cref="SnakeLaws"/>'; the snake
/// classes lend their fields through the interfaces of SnakeInterfaces.cs (the bodies' and pieces' common
/// fields through <see cref="SnakeBody"/> and <see cref="SnakePiece{TBody}"/>). What differs between the classes (a piece's name prefix, its component type, where
/// its colour comes from, the sounds, the player's progress bar and finish) stays in the classes.
/// The routines are generic over the component types, so a frame tick calls them without allocating.
/// </summary>
internal static class SnakeChain
{
    // Bodies ------------------------------------------------------------------------------------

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
    /// Appends one piece at the tail: the first ready-made piece of the pool (taken out of it), else a clone
    /// of the template for its place at the tail with no rotation; put at the tail and switched on (its
    /// enable callback paints it), named <paramref name="prefix"/> and its index, bound to the body; then
    /// every piece retapers for the new length and the head takes the full scale.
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

        var tailPos = chain[^1].Position;
        SceneObject? piece;
        var pool = body.Pool;
        if (pool.Count > 0)
        {
            piece = pool[0];
            pool.RemoveAt(0);
        }
        else
        {
            var template = SnakeLaws.PieceTemplate(body.IsPlayer, chain.Count, body.PartTemplate, body.PlayerPartTemplate, body.FirstPieceTemplate);
            piece = template is null ? null : body.World.Clone(template, tailPos, Quat.Identity);
        }

        if (piece is null)
        {
            body.World.Log.Error($"{body.GetType().Name} on '{body.Object.Name}': no piece template for piece {chain.Count}.");
            return;
        }

        piece.Transform.Position = tailPos;
        piece.SetActive(true);
        body.ScalablePiecesCount = SnakeLaws.ScalablePieces(chain.Count);
        chain.Add(piece.Transform);
        var index = chain.Count - 1;
        piece.Name = prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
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

    /// <summary>Sets a head's local scale to its body's full size.</summary>
    public static void MatchScale(Transform head, ISnakeBody body)
    {
        var s = body.ReferenceScale;
        head.LocalScale = new Vec3(s, s, s);
    }

    // Death -------------------------------------------------------------------------------------

    /// <summary>
    /// A dead head's body dissolves through its death sequence; without an active body of that kind the
    /// level fails at once.
    /// </summary>
    public static void StartDeath<TBody>(Component head)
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
            (GameManagerSlither.InstanceIn(head.World) ?? head.FindComponent<GameManagerSlither>())?.ShowLevelFail();
        }
    }

    /// <summary>
    /// One step of the death sequence: element <c>counts</c> becomes an effect (lying flat, its particles in
    /// the colour the element's piece last recorded; the head's keeps the template's) and is switched off;
    /// after 0.01 s the next step runs. The step that reaches the last element stops the chain and shows
    /// the level-failed panel (it still dissolves that element).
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
        if (body.DeathEffect is { } template)
        {
            var effect = body.World.Clone(template, element.Position, SnakeLaws.DeathEffectRotation);
            var particles = effect.Get<ParticleRenderer>();
            if (body.PieceColour(element) is { } c && particles is not null)
            {
                particles.Material.Color = c;
            }
        }

        element.Object.SetActive(false);
        yield return Wait.Seconds(0.01f);
        body.Counts += 1;
        body.StartRoutine(DeathStep(body));
    }

    // Pieces ------------------------------------------------------------------------------------

    /// <summary>
    /// Binds a new piece: it becomes a child of the body, follows element index − 1, and is placed behind it.
    /// Its colliders join the body's contact group: the pieces overlap one another all along the chain, and
    /// no piece reacts to another piece (only a head reacts to obstacles, a piece only to gates).
    /// </summary>
    public static void Bind<TBody>(ISnakePiece<TBody> piece, int index, TBody body)
        where TBody : Component, ISnakeBody
    {
        piece.Index = index;
        piece.Body = body;
        piece.Transform.SetParent(body.Transform, keepWorldPose: true);
        var colliders = new List<Collider>();
        piece.Transform.Object.GetAllInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            c.ContactGroup = body;
        }

        var leader = body.Chain[index - 1];
        piece.Leader = leader;
        piece.Facing = leader;
        piece.resetPiece();
    }

    /// <summary>Puts the piece behind its leader, as a placement (<see cref="PlaceAt"/>).</summary>
    public static void Place<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Leader is { } leader)
        {
            PlaceAt(piece.Transform, SnakeLaws.PlaceBehind(leader.Position, leader.Forward, leader.LocalScale.Z, piece.Offset));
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

        var scale = SnakeLaws.PieceScale(piece.Index, body.ScalablePiecesCount, body.Chain.Count, body.ReferenceScale, out var tapered);
        piece.Transform.LocalScale = scale;
        if (tapered)
        {
            piece.ScaleValue = scale.X;
        }
    }

    /// <summary>
    /// A piece's frame of following, for every kind of piece: it closes on its place behind its leader,
    /// then turns to face it. The one path each piece's frame tick takes. True when the piece is settled:
    /// the next frame's following would change nothing until the piece, its leader or the element it faces
    /// moves (or gets another parent), the frame time changes, or the body's spacing or speed or the
    /// piece's links change; a piece whose tick is only this may sleep on those.
    /// </summary>
    /// <remarks>
    /// A piece at rest (its last frame changed none of its values) behind a leader that has not moved
    /// since, itself not moved either, would land where it is and face the way it faces: with the same
    /// frame time and the body's same spacing and speed it skips the work. With another frame time (a
    /// window's frames vary) only its place can differ, and its turn depends on its place and its leader's
    /// alone: it closes on its place, and turns only if that moved it.
    /// </remarks>
    public static bool FollowLeader<TBody>(ISnakePiece<TBody> piece)
        where TBody : SnakeBody
    {
        ref var memo = ref piece.Follow;
        var t = piece.Transform;
        var leader = piece.Leader;
        var facing = piece.Facing;
        var body = piece.Body;
        if (leader is null || body is null)
        {
            memo.Settled = false;
            Move(piece);
            Rotate(piece);
            return false;
        }

        // Read once: the piece's links and the body's rates, for both steps.
        var dt = piece.Time.Dt;
        var spacing = body.pieceDistanceWithScale;
        var multiplier = body.PieceSpeedMultiplier;
        if (memo.Settled && StillBehind(in memo, t, leader, facing))
        {
            if (SameRates(in memo, spacing, multiplier, dt))
            {
                piece.LerpTime = SnakeLaws.FollowRate(dt);
                return true;
            }

            piece.LerpTime = Close(t, leader, spacing, multiplier, dt);
            if (!t.MovedSince(memo.OwnVersion))
            {
                Remember(ref memo, t, leader, facing, spacing, multiplier, dt);
                return true;
            }

            Face(t, facing);
            memo.Settled = false;
            return false;
        }

        var before = t.WorldPoseVersion;
        piece.LerpTime = Close(t, leader, spacing, multiplier, dt);
        Face(t, facing);
        memo.Settled = !t.MovedSince(before);
        if (memo.Settled)
        {
            Remember(ref memo, t, leader, facing, spacing, multiplier, dt);
        }

        return memo.Settled;
    }

    /// <summary>
    /// A body's frame check for its sleeping pieces: its spacing and speed are plain fields that no setter
    /// reports, so when either differs from the last frame's, every piece of its chain wakes (before its
    /// own tick, which comes after the body's). Nothing changed, nothing is visited.
    /// </summary>
    public static void WakeOnNewRates<TPiece>(ISnakeBody body, ref long rates)
        where TPiece : Component, ISleepingPiece
    {
        var now = ((long)BitConverter.SingleToInt32Bits(body.PieceDistanceWithScale) << 32) | (uint)BitConverter.SingleToInt32Bits(body.PieceSpeedMultiplier);
        if (now == rates)
        {
            return;
        }

        rates = now;
        var chain = body.Chain;
        for (var k = 1; k < chain.Count; k++)
        {
            chain[k].Object.Get<TPiece>()?.Wake();
        }
    }

    private static bool StillBehind(in FollowMemo memo, Transform own, Transform leader, Transform? facing) =>
        memo.Own == own && memo.Leader == leader && memo.Facing == facing
        && !own.MovedSince(memo.OwnVersion)
        && !leader.MovedSince(memo.LeaderVersion)
        && (facing is null || !facing.MovedSince(memo.FacingVersion));

    private static bool SameRates(in FollowMemo memo, float spacing, float multiplier, float dt) =>
        memo.DtBits == BitConverter.SingleToInt32Bits(dt)
        && memo.SpacingBits == BitConverter.SingleToInt32Bits(spacing)
        && memo.MultiplierBits == BitConverter.SingleToInt32Bits(multiplier);

    private static void Remember(ref FollowMemo memo, Transform own, Transform leader, Transform? facing, float spacing, float multiplier, float dt)
    {
        memo.Own = own;
        memo.Leader = leader;
        memo.Facing = facing;
        memo.OwnVersion = own.WorldPoseVersion;
        memo.LeaderVersion = leader.WorldPoseVersion;
        memo.FacingVersion = facing?.WorldPoseVersion ?? 0;
        memo.DtBits = BitConverter.SingleToInt32Bits(dt);
        memo.SpacingBits = BitConverter.SingleToInt32Bits(spacing);
        memo.MultiplierBits = BitConverter.SingleToInt32Bits(multiplier);
    }

    /// <summary>One frame of the piece closing on its place behind its leader.</summary>
    public static void Move<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody
    {
        if (piece.Leader is { } leader && piece.Body is { } body)
        {
            piece.LerpTime = Close(piece.Transform, leader, body.PieceDistanceWithScale, body.PieceSpeedMultiplier, piece.Time.Dt);
        }
    }

    /// <summary>Turns the piece to face the element it follows; a piece on it keeps its rotation.</summary>
    public static void Rotate<TBody>(ISnakePiece<TBody> piece)
        where TBody : class, ISnakeBody => Face(piece.Transform, piece.Facing);

    /// <summary>The piece at <paramref name="t"/> closes on its place behind <paramref name="leader"/>; returns the frame's base follow rate.</summary>
    private static float Close(Transform t, Transform leader, float spacing, float multiplier, float dt)
    {
        var p = t.Position;
        var moved = SnakeLaws.Follow(p, t.LocalScale.X, leader.Position, leader.Forward, leader.LocalScale.X, spacing, multiplier, dt, out var baseRate);
        if (moved != p)
        {
            t.Position = moved;
        }

        return baseRate;
    }

    /// <summary>The piece at <paramref name="t"/> turns to look at <paramref name="facing"/>, unless it sits on it.</summary>
    private static void Face(Transform t, Transform? facing)
    {
        if (facing is not null && SnakeLaws.Face(t.Position, facing.Position, out var rotation))
        {
            t.Rotation = rotation;
        }
    }

    // Heads -------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a snake's part at <paramref name="position"/> as a placement, not a move: the trigger detection
    /// tests it where it lands and does not sweep the way there, which would touch whatever lies between
    /// (a head reset from z = 45 to z = 0 would die on an obstacle at z = 20). What it lands on still counts.
    /// </summary>
    public static void PlaceAt(Transform part, Vec3 position)
    {
        part.Position = position;
        part.Object.World?.Physics.Teleported(part.Object);
    }

    /// <summary>
    /// A moving head's frame: the drag and the steering keys or gamepad (<see cref="Controls"/>, at
    /// <see cref="SnakeLaws.KeySteer"/>'s rate) move it sideways, the other way round when
    /// <paramref name="mirror"/> is set; then its x is held inside <paramref name="clamp"/>. True when
    /// the steering moved it this frame (before the clamp).
    /// </summary>
    public static bool Steer(Component head, ref Vec3 startInput, ref float dragDist, ref float keyVelocity, Vec2 clamp, bool mirror)
    {
        var input = head.Input;
        var move = SnakeLaws.Drag(input.PointerPressed, input.PointerHeld, input.PointerPosition, ref startInput, ref dragDist);

        // Keys and the gamepad add their own move, at a steady rate, on top of the drag.
        var keys = SnakeLaws.KeySteer(Controls.In(head.World).SteerAxis(input), head.Time.Dt, ref keyVelocity);
        var t = head.Transform;
        var total = move + keys;
        if (total != 0f)
        {
            t.Translate(new Vec3(mirror ? -total : total, 0f, 0f), Space.World);
        }

        // Held against an edge, the key speed is spent: turning back starts at once, not after a ramp down.
        var before = t.Position.X;
        Clamp(t, clamp);
        var after = t.Position.X;
        var outward = mirror ? -keyVelocity : keyVelocity;
        if ((after < before && outward > 0f) || (after > before && outward < 0f))
        {
            keyVelocity = 0f;
        }

        return total != 0f;
    }

    /// <summary>Whether <see cref="Clamp"/> would leave the object where it is.</summary>
    public static bool InsideClamp(Transform t, Vec2 range)
    {
        var x = t.Position.X;
        return SnakeLaws.ClampX(x, range) == x;
    }

    /// <summary>Whether <see cref="MatchScale"/> would leave the head as it is (its scale already the body's, bit for bit).</summary>
    public static bool HasScale(Transform head, ISnakeBody body)
    {
        var s = BitConverter.SingleToInt32Bits(body.ReferenceScale);
        var l = head.LocalScale;
        return BitConverter.SingleToInt32Bits(l.X) == s && BitConverter.SingleToInt32Bits(l.Y) == s && BitConverter.SingleToInt32Bits(l.Z) == s;
    }

    /// <summary>Holds the object's world x inside [min, max]; y and z stay.</summary>
    public static void Clamp(Transform t, Vec2 range)
    {
        var p = t.Position;
        var x = SnakeLaws.ClampX(p.X, range);
        if (x != p.X)
        {
            t.Position = new Vec3(x, p.Y, p.Z);
        }
    }

    /// <summary>
    /// A moving head's late frame: the forward step at the body's speed over the smoothed frame time (the
    /// sideways drag has no time factor), then the body's full scale.
    /// </summary>
    public static void RunForward(Component head, ISnakeBody body)
    {
        var t = head.Transform;
        t.Position += SnakeLaws.ForwardStep(t.Forward, body.Speed, body.SpeedMultiplier, head.Time.SmoothDt);
        MatchScale(t, body);
    }

    // Contacts ----------------------------------------------------------------------------------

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

    // Colours -----------------------------------------------------------------------------------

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
