using Tintail.Game.Movers;

/// <summary>
/// A circle, or an arc swung back and forth, in one of the planes XY (0), XZ (1) or YZ (2) about a centre
/// (<see cref="PlanePath"/>). The angle advances by Speed × dt; XY places the object at this frame's angle,
/// XZ and YZ at the angle of the frame before (they compute before advancing).
/// </summary>
public sealed class CircularPathClass : PlanePath
{
    public void Init(SceneObject target, int WhichVectors, Vec3 Position, float Angle, float Radius, float Speed, bool Loop, bool RightToLeft)
    {
        ValueInitialize(target, WhichVectors, Position, Angle, Radius, Speed, Loop);
        Direction = RightToLeft ? -1f : 1f;
    }

    /// <summary>As the reversible form, then swings over <paramref name="ArcLength"/> degrees instead of turning full circles.</summary>
    public void Init(SceneObject target, int WhichVectors, Vec3 Position, float Angle, float Radius, float Speed, bool Loop, bool RightToLeft, float ArcLength)
    {
        Init(target, WhichVectors, Position, Angle, Radius, Speed, Loop, RightToLeft);
        isArc = true;
        this.ArcLength = ArcLength * 0.017453292f;
    }

    private protected override (float Along, float Across) Offsets(int plane)
    {
        if (plane == 0)
        {
            DefaultValues();
            var b = Angle * Direction;
            return (Radius * MathF.Cos(b), Radius * MathF.Sin(b));
        }

        // A reversed circle in XZ or YZ also mirrors its radius.
        var a = Angle * Direction;
        var offsets = (Radius * Direction * MathF.Cos(a), Radius * Direction * MathF.Sin(a));
        DefaultValues();
        return offsets;
    }

    private void DefaultValues()
    {
        if (!LoopFlag)
        {
            return;
        }

        if (Angle >= MathX.TwoPi)
        {
            Angle = 0f;
            LoopFlag = Loop;
        }

        Angle += Speed * TargetTransform!.World!.Clock.Dt;
        if (isArc)
        {
            // Reversal in the frame that passes an end, so the swing overshoots by up to one frame's step.
            if (Angle > ArcLength)
            {
                Speed = -Speed;
            }

            if (Angle <= 0f)
            {
                Speed = -Speed;
            }
        }
    }
}
