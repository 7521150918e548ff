/// <summary>
/// A circle, or an arc swung back and forth, in one of the planes XY (0), XZ (1) or YZ (2) about a centre.
/// The angle advances by Speed × dt; XY places the object at this frame's angle, XZ and YZ at the angle
/// of the frame before (they compute before advancing).
/// </summary>
public sealed class CircularPathClass
{
    public SceneObject? TargetTransform;
    public Vec3 Position;
    public float Angle;
    public float Radius = 1f;
    public float OriginX;
    public float OriginY;
    public float OriginZ;
    public float Speed;
    public bool RightToLeft;
    public float Direction = 1f;
    public bool isArc;
    public bool Loop = true;
    public bool LoopFlag = true;
    public float ArcLength;
    public int WhichVectors;

    public void ValueInitialize(SceneObject target, int WhichVectors, Vec3 Position, float Angle, float Radius, float Speed, bool Loop)
    {
        TargetTransform = target;
        // C#'s remainder keeps the sign of the dividend: -1 and -2 select no plane, and the object stays put.
        this.WhichVectors = WhichVectors % 3;
        var half = target.Transform.LocalScale / 2f;
        OriginX = half.X;
        OriginY = half.Y;
        OriginZ = half.Z;
        this.Position = Position;
        this.Angle = Angle;
        this.Radius = Radius;
        this.Loop = Loop;
        this.Speed = Speed;
    }

    public void Init(SceneObject target, int WhichVectors, Vec3 Position, float Angle, float Radius, float Speed, bool Loop) =>
        ValueInitialize(target, WhichVectors, Position, Angle, Radius, Speed, Loop);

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

    public void Step()
    {
        if (TargetTransform?.World is null)
        {
            return;
        }

        switch (WhichVectors)
        {
            case 0:
                XY();
                break;
            case 1:
                XZ();
                break;
            case 2:
                YZ();
                break;
        }
    }

    private void XY()
    {
        DefaultValues();
        var a = Angle * Direction;
        OriginX = Position.X + (Radius * MathF.Cos(a));
        OriginY = Position.Y + (Radius * MathF.Sin(a));
        var t = TargetTransform!.Transform;
        t.Position = new Vec3(OriginX, OriginY, t.Position.Z);
    }

    private void XZ()
    {
        var a = Angle * Direction;
        OriginX = Position.X + (Radius * Direction * MathF.Cos(a));
        OriginZ = Position.Z + (Radius * Direction * MathF.Sin(a));
        DefaultValues();
        var t = TargetTransform!.Transform;
        t.Position = new Vec3(OriginX, t.Position.Y, OriginZ);
    }

    private void YZ()
    {
        var a = Angle * Direction;
        OriginZ = Position.Z + (Radius * Direction * MathF.Cos(a));
        OriginY = Position.Y + (Radius * Direction * MathF.Sin(a));
        DefaultValues();
        var t = TargetTransform!.Transform;
        t.Position = new Vec3(t.Position.X, OriginY, OriginZ);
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
