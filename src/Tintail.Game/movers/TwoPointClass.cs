/// <summary>
/// A shuttle between two points, either at constant speed (linear ping-pong) or swinging sinusoidally
/// about their midpoint (ease). Its phase comes from game time, not from when it was set up, so two
/// shuttles with the same points and speed move in step whenever they were created.
/// </summary>
public sealed class TwoPointClass
{
    public SceneObject? TargetTransform;
    public Vec3 ThisPoint;
    public Vec3 TargetPoint;
    public Vec3 Distance;
    public float Speed;
    public bool Loop;
    public bool LoopFlag = true;
    public bool LinearOrEase;

    public void Init(SceneObject target, Vec3 FirstPos, Vec3 SecondPos, float Speed, bool Loop, bool Linear)
    {
        TargetTransform = target;
        ThisPoint = FirstPos;
        TargetPoint = SecondPos;
        this.Speed = Speed;
        this.Loop = Loop;
        Distance = SecondPos - FirstPos;
        target.Transform.Position = FirstPos;
        LinearOrEase = Linear;
        if (!Linear)
        {
            ThisPoint += (TargetPoint - ThisPoint) / 2f;
        }
    }

    public void Step()
    {
        if (TargetTransform?.World is null || !LoopFlag)
        {
            return;
        }

        if (LinearOrEase)
        {
            linear();
        }
        else
        {
            ease();
        }
    }

    /// <summary>1 - |r - 1| with r = u mod 2 (clamped to 0..2): 0 → 1 → 0 over each 2 units of u.</summary>
    internal static float PingPong(float u)
    {
        var r = u - (2f * MathF.Floor(u / 2f));
        r = Math.Clamp(r, 0f, 2f);
        return 1f - MathF.Abs(r - 1f);
    }

    private void linear()
    {
        var s = PingPong(TargetTransform!.World!.Clock.T * Speed);
        var p = ThisPoint + ((TargetPoint - ThisPoint) * s);
        TargetTransform.Transform.Position = p;
        if (Vec3.Distance(p, TargetPoint) < 0.1f)
        {
            LoopFlag = Loop;
        }
    }

    private void ease()
    {
        var s = MathF.Sin(TargetTransform!.World!.Clock.T * Speed);
        var m = ThisPoint;
        // Towards the second point while the sine is positive, towards its mirror image through the midpoint otherwise.
        var p = s > 0f
            ? m + ((TargetPoint - m) * MathF.Abs(s))
            : m + ((m - (TargetPoint - m) - m) * MathF.Abs(s));
        TargetTransform.Transform.Position = p;
        if (Vec3.Distance(p, TargetPoint) < 0.5f)
        {
            LoopFlag = Loop;
        }
    }
}
