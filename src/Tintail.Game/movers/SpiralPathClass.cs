/// <summary>
/// A spiral about a centre in one plane: the radius heads out to <see cref="Radius"/> and back to 0 in turn,
/// by 0.01 per frame (no frame-time factor) plus cos(Speed × t) × dt, while the angle turns at Speed.
/// It starts on its centre and always turns the same way.
/// </summary>
public sealed class SpiralPathClass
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
    public bool SpiralFlag = true;
    public float ArcLength;
    public float Timer;
    public float RadiusCounter;
    public int WhichVectors;

    public void ValueInitialize(SceneObject target, int WhichVectors, Vec3 Position, float Angle, float Radius, float Speed, bool Loop)
    {
        TargetTransform = target;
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
        OriginX = Position.X + (RadiusCounter * MathF.Cos(Angle));
        OriginY = Position.Y + (RadiusCounter * MathF.Sin(Angle));
        DefaultValues();
        var t = TargetTransform!.Transform;
        t.Position = new Vec3(OriginX, OriginY, t.Position.Z);
    }

    private void XZ()
    {
        OriginX = Position.X + (RadiusCounter * MathF.Cos(Angle));
        OriginZ = Position.Z + (RadiusCounter * MathF.Sin(Angle));
        DefaultValues();
        var t = TargetTransform!.Transform;
        t.Position = new Vec3(OriginX, t.Position.Y, OriginZ);
    }

    private void YZ()
    {
        OriginZ = Position.Z + (RadiusCounter * MathF.Cos(Angle));
        OriginY = Position.Y + (RadiusCounter * MathF.Sin(Angle));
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

        var clock = TargetTransform!.World!.Clock;
        var r = RadiusCounter;
        if (r >= Radius && SpiralFlag)
        {
            SpiralFlag = false;
            Timer = clock.T;
        }

        bool grow;
        if (r <= 0f)
        {
            SpiralFlag = true;
            grow = true;
        }
        else
        {
            grow = SpiralFlag;
        }

        // The 0.01 is per frame; the cosine term is per second and can slow, stop or reverse a sweep.
        RadiusCounter = r + (grow ? 0.01f : -0.01f) + (MathF.Cos(Speed * clock.T) * clock.Dt);
        if (Angle >= MathX.TwoPi)
        {
            Angle = 0f;
            LoopFlag = Loop;
        }

        Angle += Speed * clock.Dt;
    }
}
