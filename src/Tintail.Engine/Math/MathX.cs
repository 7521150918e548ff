namespace Tintail.Engine;

/// <summary>Small float helpers shared by the engine and the game.</summary>
public static class MathX
{
    /// <summary>Multiply degrees by this to get radians (π / 180).</summary>
    public const float Deg2Rad = 0.017453292f;
    /// <summary>Multiply radians by this to get degrees (180 / π).</summary>
    public const float Rad2Deg = 57.29578f;
    /// <summary>A full turn in radians (2π).</summary>
    public const float TwoPi = 6.2831855f;

    /// <summary><paramref name="v"/> held inside 0..1 (a NaN stays NaN).</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>a + (b - a) * t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Rounds to the nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        return r >= 360f ? 0f : r;
    }
}
