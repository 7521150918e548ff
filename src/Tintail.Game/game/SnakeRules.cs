/// <summary>
/// The laws every snake of the game shares (the player's, and the twin and enemy chains built the same
/// way): drag steering, the clamp, the forward step, the chain's taper and a piece's following.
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
}
