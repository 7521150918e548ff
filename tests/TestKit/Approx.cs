namespace Tintail.TestKit;

/// <summary>Comparisons that allow for rounding (every test file sees them without a prefix).</summary>
public static class Approx
{
    /// <summary>Fails unless <paramref name="actual"/> lies within <paramref name="eps"/> of <paramref name="expected"/>.</summary>
    public static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Fails unless <paramref name="actual"/> lies within <paramref name="eps"/> of <paramref name="expected"/>; <paramref name="what"/> names the value.</summary>
    public static void Near(float expected, float actual, float eps = 1e-4f, string what = "") =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"{what}{(what.Length > 0 ? ": " : "")}expected {expected}, got {actual}");
}
