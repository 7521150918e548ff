using Tintail.Game.Movers;

/// <summary>
/// A spiral about a centre in one plane (<see cref="PlanePath"/>): the radius heads out to
/// <see cref="PlanePath.Radius"/> and back to 0 in turn, by 0.01 per frame (no frame-time factor) plus
/// cos(Speed × t) × dt, while the angle turns at Speed. It starts on its centre and always turns the same way.
/// </summary>
public sealed class SpiralPathClass : PlanePath
{
    public bool SpiralFlag = true;
    public float Timer;
    public float RadiusCounter;

    // Every plane the same way: this frame's radius and angle, then the advance.
    private protected override (float Along, float Across) Offsets(int plane)
    {
        var offsets = (RadiusCounter * MathF.Cos(Angle), RadiusCounter * MathF.Sin(Angle));
        DefaultValues();
        return offsets;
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
