/// <summary>
/// The laws every snake of the game shares (the player's, and the twin and enemy chains built the same
/// way): drag steering, the clamp, the forward step, the chain's growth and taper, a piece's following
/// and one step of the death sequence.
/// Kept free of component state so each snake class can keep its own fields in its own order.
/// </summary>
internal static class SnakeRules
{
    /// <summary>World units the head moves per screen pixel of drag.</summary>
    public const float DragUnitsPerPixel = 0.1f;

    /// <summary>
    /// One frame of drag steering: a press restarts the drag at the pointer; while held, the pixels
    /// moved since the last frame (positive to the left) go into <paramref name="dragDist"/>.
    /// Returns the sideways move along world x (before any mirroring), 0 when there is none.
    /// </summary>
    public static float Drag(Input input, ref Vec3 startInput, ref float dragDist)
    {
        if (input.PointerPressed)
        {
            dragDist = 0f;
            startInput = input.PointerPosition;
        }

        if (!input.PointerHeld)
        {
            return 0f;
        }

        var pointer = input.PointerPosition;
        dragDist = startInput.X - pointer.X;
        startInput = pointer;
        return dragDist != 0f ? -dragDist * DragUnitsPerPixel : 0f;
    }

    /// <summary>Holds the object's world x inside [min, max]; y and z stay.</summary>
    public static void ClampX(Transform t, Vec2 range)
    {
        var p = t.Position;
        var x = p.X;
        // Min first, then max, so a reversed range settles on its maximum instead of throwing.
        if (x < range.X)
        {
            x = range.X;
        }

        if (x > range.Y)
        {
            x = range.Y;
        }

        if (x != p.X)
        {
            t.Position = new Vec3(x, p.Y, p.Z);
        }
    }

    /// <summary>The head's run along its own forward axis for one frame.</summary>
    public static void Advance(Transform head, float speed, int speedMultiplier, float smoothDt) =>
        head.Position += head.Forward * speed * smoothDt * speedMultiplier;

    /// <summary>How many pieces taper at each end of a chain that held <paramref name="elementsBefore"/> elements before the addition.</summary>
    public static int ScalablePieces(int elementsBefore) => (elementsBefore / 5) + 4;

    /// <summary>
    /// The scale of piece <paramref name="index"/> in a chain of <paramref name="length"/> elements (head
    /// included): the width (x and z) tapers over <paramref name="scalable"/> pieces at each end, the head
    /// end winning on short chains; the height stays <paramref name="full"/>. <paramref name="tapered"/>
    /// says whether the width was computed (the body keeps the last such width).
    /// </summary>
    public static Vec3 PieceScale(int index, int scalable, int length, float full, out bool tapered)
    {
        float w;
        if (index < scalable)
        {
            w = full + (full * -0.5f / scalable * (scalable - index));
        }
        else if (index <= length - scalable)
        {
            tapered = false;
            return new Vec3(full, full, full);
        }
        else
        {
            w = full + (full * -0.5f / scalable * (scalable - length + index));
        }

        tapered = true;
        return new Vec3(w, full, w);
    }

    /// <summary>Where a new piece goes: behind its leader by <paramref name="offset"/> leader depths, at the leader's height.</summary>
    public static Vec3 PlaceBehind(Transform leader, float offset)
    {
        var lp = leader.Position;
        var p = lp - (leader.Forward * (offset * leader.LocalScale.Z));
        return new Vec3(p.X, lp.Y, p.Z);
    }

    /// <summary>The frame's base follow rate: 0.3 at no frame time, rising to 0.95 at 0.1 s and longer.</summary>
    public static float FollowRate(float dt) => MathX.Lerp(0.3f, 0.95f, dt * 10f);

    /// <summary>
    /// One frame of a piece following its leader: it closes the fraction r of its gap to the point
    /// <paramref name="spacing"/> leader widths behind the leader, in x and z only, where the rate r grows
    /// with the frame time and shrinks with the piece's width. Returns the base rate used.
    /// </summary>
    public static float Follow(Transform piece, Transform leader, float spacing, float speedMultiplier, float dt)
    {
        var baseRate = FollowRate(dt);
        var lp = leader.Position;
        var q = lp - (leader.Forward * (leader.LocalScale.X * spacing));
        var rate = baseRate / ((spacing + spacing) * piece.LocalScale.X * 0.5f) * speedMultiplier;
        var p = piece.Position;
        var target = new Vec3(q.X, p.Y, q.Z);
        var moved = MathX.Lerp(p, target, rate);
        if (moved != p)
        {
            piece.Position = moved;
        }

        return baseRate;
    }

    /// <summary>Turns the piece to look at its leader (pitch included); a piece on its leader keeps its rotation.</summary>
    public static void Face(Transform piece, Transform leader)
    {
        var d = leader.Position - piece.Position;
        if (d != Vec3.Zero)
        {
            piece.Rotation = Rotations.LookRotation(d, Vec3.UnitY);
        }
    }
    /// <summary>
    /// The template a new piece is cloned from when the pool is empty: the player's body has its own
    /// first piece (right behind the head) and its own later pieces; any other body one template.
    /// </summary>
    public static SceneObject? PieceTemplate(bool isPlayer, int chainLength, SceneObject? part, SceneObject? playerPart, SceneObject? firstPiece) =>
        isPlayer ? (chainLength == 1 ? firstPiece : playerPart) : part;

    /// <summary>
    /// The next piece for the chain's tail: the first ready-made piece of <paramref name="pool"/> (taken
    /// out of it), else a clone of <paramref name="template"/> at the tail with no rotation; put at the
    /// tail and switched on (its enable callback paints it). Null, logged, when there is nothing to use.
    /// </summary>
    public static SceneObject? NextPiece(Component body, List<Transform> chain, List<SceneObject> pool, SceneObject? template)
    {
        var tailPos = chain[^1].Position;
        SceneObject? piece;
        if (pool.Count > 0)
        {
            piece = pool[0];
            pool.RemoveAt(0);
        }
        else if (template is not null)
        {
            piece = body.World.Clone(template, tailPos, Quat.Identity);
        }
        else
        {
            piece = null;
        }

        if (piece is null)
        {
            body.World.Log.Error($"{body.GetType().Name} on '{body.Object.Name}': no piece template for piece {chain.Count}.");
            return null;
        }

        piece.Transform.Position = tailPos;
        piece.SetActive(true);
        return piece;
    }

    /// <summary>Appends the piece to the chain and names it <paramref name="prefix"/> followed by its index; returns the index.</summary>
    public static int Append(List<Transform> chain, SceneObject piece, string prefix)
    {
        chain.Add(piece.Transform);
        var index = chain.Count - 1;
        piece.Name = prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return index;
    }

    /// <summary>
    /// One element of a death sequence: the effect is cloned at the element, lying flat (Euler −90, 0, 0),
    /// its particles in <paramref name="colour"/> when the element has one (a piece's last colour; the
    /// head has none and its effect keeps the template's), and the element is switched off.
    /// </summary>
    public static void Dissolve(World world, SceneObject? effectTemplate, Transform element, Rgba? colour)
    {
        if (effectTemplate is not null)
        {
            var effect = world.Clone(effectTemplate, element.Position, Rotations.Euler(-90f, 0f, 0f));
            var particles = effect.Get<ParticleRenderer>();
            if (colour is { } c && particles is not null)
            {
                particles.Material.Color = c;
            }
        }

        element.Object.SetActive(false);
    }
}
