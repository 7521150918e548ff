namespace Tintail.Game.Snakes;

/// <summary>
/// The numbers every snake moves by, as plain maths on values: the drag's pixels to units, the clamp, the
/// forward step, the taper, where a piece is placed, how far it closes on its leader in a frame, and which
/// way it faces. Edit here to change how far or how fast something moves, or how wide a piece is.
/// Nothing here touches a component, a scene object or the log; <see cref="SnakeChain"/> reads the
/// snakes' fields, applies these results and reports what is missing.
/// </summary>
internal static class SnakeLaws
{
    /// <summary>World units the head moves per screen pixel of drag.</summary>
    public const float DragUnitsPerPixel = 0.1f;

    /// <summary>World units a second the head moves sideways while a steering key is held (or the stick is pushed all the way).</summary>
    public const float KeyUnitsPerSecond = 24f;

    /// <summary>Seconds the key steering takes to come up to its full rate from rest, and back to rest.</summary>
    public const float KeyRampSeconds = 0.1f;

    /// <summary>
    /// One frame of key (or gamepad) steering: the sideways speed <paramref name="velocity"/> moves
    /// towards <paramref name="axis"/> × <see cref="KeyUnitsPerSecond"/> at a steady acceleration (full
    /// rate in <see cref="KeyRampSeconds"/>), and the distance returned is the exact area under that
    /// speed over <paramref name="dt"/>. So a key held for one second moves the head the same distance at
    /// any frame time, and a press or a release never jumps.
    /// </summary>
    public static float KeySteer(float axis, float dt, ref float velocity)
    {
        if (!(dt > 0f))
        {
            return 0f;
        }

        var target = Math.Clamp(axis, -1f, 1f) * KeyUnitsPerSecond;
        const float Accel = KeyUnitsPerSecond / KeyRampSeconds;
        var gap = target - velocity;
        var reach = Accel * dt;
        float dx;
        if (MathF.Abs(gap) <= reach)
        {
            // The ramp ends within the frame; the rest of it runs at the target speed.
            var ramp = MathF.Abs(gap) / Accel;
            dx = ((velocity + target) * 0.5f * ramp) + (target * (dt - ramp));
            velocity = target;
        }
        else
        {
            var a = MathF.Sign(gap) * Accel;
            dx = (velocity * dt) + (0.5f * a * dt * dt);
            velocity += a * dt;
        }

        return dx;
    }

    /// <summary>The rotation a death effect is cloned with: lying flat (Euler −90, 0, 0).</summary>
    public static readonly Quat DeathEffectRotation = Rotations.Euler(-90f, 0f, 0f);

    /// <summary>
    /// One frame of drag steering: a press restarts the drag at the pointer; while held, the pixels
    /// moved since the last frame (positive to the left) go into <paramref name="dragDist"/>.
    /// Returns the sideways move along world x (before any mirroring), 0 when there is none.
    /// </summary>
    public static float Drag(bool pressed, bool held, Vec3 pointer, ref Vec3 startInput, ref float dragDist)
    {
        if (pressed)
        {
            dragDist = 0f;
            startInput = pointer;
        }

        if (!held)
        {
            return 0f;
        }

        dragDist = startInput.X - pointer.X;
        startInput = pointer;
        return dragDist != 0f ? -dragDist * DragUnitsPerPixel : 0f;
    }

    /// <summary>
    /// <paramref name="x"/> held inside [min, max] of <paramref name="range"/>. Min first, then max, so a
    /// reversed range settles on its maximum instead of throwing.
    /// </summary>
    public static float ClampX(float x, Vec2 range)
    {
        if (x < range.X)
        {
            x = range.X;
        }

        if (x > range.Y)
        {
            x = range.Y;
        }

        return x;
    }

    /// <summary>The head's run along its own forward axis for one frame, over the smoothed frame time.</summary>
    public static Vec3 ForwardStep(Vec3 forward, float speed, int speedMultiplier, float smoothDt) =>
        forward * speed * smoothDt * speedMultiplier;

    /// <summary>How many pieces taper at each end of a chain that held <paramref name="elementsBefore"/> elements before the addition.</summary>
    public static int ScalablePieces(int elementsBefore) => (elementsBefore / 5) + 4;

    /// <summary>
    /// The template a new piece is cloned from when the pool is empty: the player's body has its own
    /// first piece (right behind the head) and its own later pieces; any other body one template.
    /// </summary>
    public static SceneObject? PieceTemplate(bool isPlayer, int chainLength, SceneObject? part, SceneObject? playerPart, SceneObject? firstPiece) =>
        isPlayer ? (chainLength == 1 ? firstPiece : playerPart) : part;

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

    /// <summary>
    /// Where a new piece goes: <paramref name="offset"/> leader depths (<paramref name="leaderDepth"/>, the
    /// leader's z scale) behind the leader along its forward axis, at the leader's height.
    /// </summary>
    public static Vec3 PlaceBehind(Vec3 leaderPosition, Vec3 leaderForward, float leaderDepth, float offset)
    {
        var p = leaderPosition - (leaderForward * (offset * leaderDepth));
        return new Vec3(p.X, leaderPosition.Y, p.Z);
    }

    /// <summary>The frame's base follow rate: 0.3 at no frame time, rising to 0.95 at 0.1 s and longer.</summary>
    public static float FollowRate(float dt) => MathX.Lerp(0.3f, 0.95f, dt * 10f);

    /// <summary>
    /// One frame of a piece following its leader: from <paramref name="piece"/> it closes the fraction r of
    /// its gap to the point <paramref name="spacing"/> leader widths (<paramref name="leaderWidth"/>, the
    /// leader's x scale) behind the leader, in x and z only, where r = base rate / (spacing × own width) ×
    /// <paramref name="speedMultiplier"/>, clamped to 1. Returns the new position; <paramref name="baseRate"/>
    /// is the frame's base rate (<see cref="FollowRate"/>).
    /// </summary>
    public static Vec3 Follow(Vec3 piece, float pieceWidth, Vec3 leaderPosition, Vec3 leaderForward, float leaderWidth, float spacing, float speedMultiplier, float dt, out float baseRate)
    {
        baseRate = FollowRate(dt);
        var q = leaderPosition - (leaderForward * (leaderWidth * spacing));
        var rate = baseRate / ((spacing + spacing) * pieceWidth * 0.5f) * speedMultiplier;
        var target = new Vec3(q.X, piece.Y, q.Z);
        return MathX.Lerp(piece, target, rate);
    }

    /// <summary>
    /// The rotation of a piece at <paramref name="piece"/> that looks at its leader (pitch included, up +y).
    /// False when the piece sits on its leader: it keeps its rotation.
    /// </summary>
    public static bool Face(Vec3 piece, Vec3 leader, out Quat rotation)
    {
        var d = leader - piece;
        if (d == Vec3.Zero)
        {
            rotation = default;
            return false;
        }

        rotation = Rotations.LookRotation(d, Vec3.UnitY);
        return true;
    }
}
