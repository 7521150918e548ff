namespace Tintail.Game.Movers;

/// <summary>
/// What the circle and the spiral share (<see cref="CircularPathClass"/>, <see cref="SpiralPathClass"/>):
/// a target swung about the centre <see cref="Position"/> in one of the planes XY (0), XZ (1) or YZ (2),
/// chosen by <see cref="WhichVectors"/>. Each <see cref="Step"/> asks the path for this frame's offsets
/// along the plane's two axes (its own law, which also advances its angle) and moves the target there,
/// keeping the third coordinate. Edit here to change how a plane is chosen or how the target is placed.
/// </summary>
public abstract class PlanePath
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

    public void Step()
    {
        if (TargetTransform?.World is null)
        {
            return;
        }

        var t = TargetTransform.Transform;
        switch (WhichVectors)
        {
            case 0:
                {
                    var (along, across) = Offsets(0);
                    OriginX = Position.X + along;
                    OriginY = Position.Y + across;
                    t.Position = new Vec3(OriginX, OriginY, t.Position.Z);
                    break;
                }

            case 1:
                {
                    var (along, across) = Offsets(1);
                    OriginX = Position.X + along;
                    OriginZ = Position.Z + across;
                    t.Position = new Vec3(OriginX, t.Position.Y, OriginZ);
                    break;
                }

            case 2:
                {
                    var (along, across) = Offsets(2);
                    OriginZ = Position.Z + along;
                    OriginY = Position.Y + across;
                    t.Position = new Vec3(t.Position.X, OriginY, OriginZ);
                    break;
                }
        }
    }

    /// <summary>
    /// This frame's offsets from the centre along the plane's first axis (the cosine's: X in XY and XZ, Z in
    /// YZ) and its second, and one frame's advance of the path, in the order the path's law gives.
    /// </summary>
    private protected abstract (float Along, float Across) Offsets(int plane);
}
