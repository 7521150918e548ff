namespace Tintail.Engine;

/// <summary>
/// The easing curves: each maps the fraction of a tween's time (0..1) to the fraction of its change.
/// Every curve gives 0 at 0; every curve but <see cref="EaseType.punch"/> gives 1 at 1. The Penner
/// curves overshoot (back, elastic) or bounce where their names say so.
/// </summary>
public static class Ease
{
    private const float HalfPi = MathF.PI / 2f;
    private const float BackOvershoot = 1.70158f;

    // Spring: a damped cosine settling on 1. Its frequency puts a zero of the cosine at t = 1, so the
    // curve lands on 1 without a jump; the first overshoot (about 26 %) comes at t = 2/9.
    private const float SpringDecay = 6f;
    private const float SpringFrequency = 4.5f * MathF.PI;

    // Punch: a kick out to about 0.9 of the amount that wobbles back through 0 while the linear
    // envelope dies away, ending exactly where it began.
    private const float PunchFrequency = 5f * MathF.PI;

    /// <summary>The value of <paramref name="ease"/> at <paramref name="t"/> (0..1; values outside are clamped).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return ease switch
        {
            EaseType.easeInQuad => t * t,
            EaseType.easeOutQuad => -t * (t - 2f),
            EaseType.easeInOutQuad => InOut(t, static u => u * u),
            EaseType.easeInCubic => t * t * t,
            EaseType.easeOutCubic => OutOf(t, static u => u * u * u),
            EaseType.easeInOutCubic => InOut(t, static u => u * u * u),
            EaseType.easeInQuart => t * t * t * t,
            EaseType.easeOutQuart => OutOf(t, static u => u * u * u * u),
            EaseType.easeInOutQuart => InOut(t, static u => u * u * u * u),
            EaseType.easeInQuint => t * t * t * t * t,
            EaseType.easeOutQuint => OutOf(t, static u => u * u * u * u * u),
            EaseType.easeInOutQuint => InOut(t, static u => u * u * u * u * u),
            EaseType.easeInSine => 1f - MathF.Cos(t * HalfPi),
            EaseType.easeOutSine => MathF.Sin(t * HalfPi),
            EaseType.easeInOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
            EaseType.easeInExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
            EaseType.easeOutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseType.easeInOutExpo => InOutExpo(t),
            EaseType.easeInCirc => 1f - MathF.Sqrt(1f - (t * t)),
            EaseType.easeOutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            EaseType.easeInOutCirc => InOut(t, static u => 1f - MathF.Sqrt(1f - (u * u))),
            EaseType.linear => t,
            EaseType.spring => Spring(t),
            EaseType.easeInBounce => 1f - OutBounce(1f - t),
            EaseType.easeOutBounce => OutBounce(t),
            EaseType.easeInOutBounce => t < 0.5f ? (1f - OutBounce(1f - (t * 2f))) * 0.5f : (OutBounce((t * 2f) - 1f) * 0.5f) + 0.5f,
            EaseType.easeInBack => InBack(t, BackOvershoot),
            EaseType.easeOutBack => 1f - InBack(1f - t, BackOvershoot),
            EaseType.easeInOutBack => InOut(t, static u => InBack(u, BackOvershoot * 1.525f)),
            EaseType.easeInElastic => InElastic(t, 0.3f),
            EaseType.easeOutElastic => 1f - InElastic(1f - t, 0.3f),
            EaseType.easeInOutElastic => InOut(t, static u => InElastic(u, 0.45f)),
            EaseType.punch => (1f - t) * MathF.Sin(PunchFrequency * t),
            _ => t,
        };
    }

    // The mirror image of an ease-in curve: 1 - in(1 - t).
    private static float OutOf(float t, Func<float, float> easeIn) => 1f - easeIn(1f - t);

    // An ease-in curve over the first half and its mirror over the second.
    private static float InOut(float t, Func<float, float> easeIn) =>
        t < 0.5f ? easeIn(t * 2f) * 0.5f : 1f - (easeIn((1f - t) * 2f) * 0.5f);

    private static float InOutExpo(float t)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        return t < 0.5f
            ? 0.5f * MathF.Pow(2f, (20f * t) - 10f)
            : 1f - (0.5f * MathF.Pow(2f, 10f - (20f * t)));
    }

    private static float Spring(float t) =>
        t >= 1f ? 1f : 1f - (MathF.Exp(-SpringDecay * t) * MathF.Cos(SpringFrequency * t));

    private static float InBack(float t, float s) => t * t * (((s + 1f) * t) - s);

    // Elastic: an exponentially growing sine of period p that reaches 1 at t = 1.
    private static float InElastic(float t, float p)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var s = p / 4f;
        var u = t - 1f;
        return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * MathX.TwoPi / p));
    }

    private static float OutBounce(float t)
    {
        const float K = 7.5625f;
        if (t < 1f / 2.75f)
        {
            return K * t * t;
        }

        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return (K * t * t) + 0.75f;
        }

        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return (K * t * t) + 0.9375f;
        }

        t -= 2.625f / 2.75f;
        return (K * t * t) + 0.984375f;
    }
}
