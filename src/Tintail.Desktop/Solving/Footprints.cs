using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>An interval of x across the track.</summary>
internal readonly record struct Span(float Min, float Max)
{
    public float Width => Max - Min;

    public float Middle => (Min + Max) / 2;

    public bool Contains(float x) => x >= Min && x <= Max;

    /// <summary>
    /// The x nearest <paramref name="x"/> at least <paramref name="inset"/> in from both ends; the middle when the
    /// span is no wider than twice that (which rounding can make so even for an inset of half the width).
    /// </summary>
    public float Inside(float x, float inset)
    {
        var lo = Min + inset;
        var hi = Max - inset;
        return lo <= hi ? Math.Clamp(x, lo, hi) : Middle;
    }
}

/// <summary>
/// Where things stand across the track, read from the world's colliders as they are this frame: the x
/// that a snake's head must keep clear of in a band of z (obstacles of another colour), and where the
/// gates are. This only proposes where to steer and measures the way taken; whether a way lives is the
/// game's own frames' to say.
/// </summary>
internal static class Footprints
{
    /// <summary>The x extent of the collider's footprint on the track over z in [<paramref name="z0"/>, <paramref name="z1"/>], if it reaches that band.</summary>
    public static bool XExtent(Collider collider, float z0, float z1, out Span span)
    {
        span = default;
        var t = collider.Transform;
        switch (collider)
        {
            case SphereCollider sphere:
                {
                    var c = sphere.WorldCenter;
                    var r = sphere.WorldRadius;
                    var dz = c.Z < z0 ? z0 - c.Z : c.Z > z1 ? c.Z - z1 : 0f;
                    if (dz > r)
                    {
                        return false;
                    }

                    var half = MathF.Sqrt((r * r) - (dz * dz));
                    span = new Span(c.X - half, c.X + half);
                    return true;
                }

            case BoxCollider box:
                {
                    // The box's corners seen from above, clipped to the band.
                    var h = box.Size * 0.5f;
                    var corners = new Vec2[4];
                    var n = 0;
                    foreach (var sx in Signs)
                    {
                        foreach (var sz in Signs)
                        {
                            var p = t.TransformPoint(box.Center + new Vec3(sx * h.X, 0, sz * h.Z));
                            corners[n++] = new Vec2(p.X, p.Z);
                        }
                    }

                    // Order the four corners round the rectangle: (-,-), (-,+), (+,+), (+,-).
                    (corners[2], corners[3]) = (corners[3], corners[2]);
                    var min = float.MaxValue;
                    var max = float.MinValue;
                    for (var i = 0; i < 4; i++)
                    {
                        var a = corners[i];
                        var b = corners[(i + 1) % 4];
                        if (a.Y >= z0 && a.Y <= z1)
                        {
                            (min, max) = (MathF.Min(min, a.X), MathF.Max(max, a.X));
                        }

                        foreach (var z in (ReadOnlySpan<float>)[z0, z1])
                        {
                            if ((a.Y - z) * (b.Y - z) < 0)
                            {
                                var x = a.X + ((b.X - a.X) * (z - a.Y) / (b.Y - a.Y));
                                (min, max) = (MathF.Min(min, x), MathF.Max(max, x));
                            }
                        }
                    }

                    if (min > max)
                    {
                        return false;
                    }

                    span = new Span(min, max);
                    return true;
                }

            default:
                {
                    var b = collider.WorldBounds;
                    if (b.Max.Z < z0 || b.Min.Z > z1)
                    {
                        return false;
                    }

                    span = new Span(b.Min.X, b.Max.X);
                    return true;
                }
        }
    }

    private static readonly float[] Signs = [-1f, 1f];

    /// <summary>An obstacle that kills a snake of <paramref name="tag"/>: named with "Obstacle", of another colour.</summary>
    public static bool Deadly(SceneObject o, string tag) => o.Name.Contains("Obstacle", StringComparison.Ordinal) && o.Tag != tag;

    /// <summary>The colliders of the level that matter to a snake: obstacles and gates, active.</summary>
    public static List<Collider> Colliders(SceneObject level)
    {
        var all = new List<Collider>();
        level.GetAllInChildren(all);
        all.RemoveAll(c => !c.Enabled || !(c.Object.Name.Contains("Obstacle", StringComparison.Ordinal) || c.Object.Get<ColorChange>() is not null));
        return all;
    }

    /// <summary>The x intervals a head of radius <paramref name="r"/> centred in the band would touch, for obstacles deadly to <paramref name="tag"/>, with their objects.</summary>
    public static List<(Span Span, SceneObject Obstacle)> Blocked(List<Collider> colliders, string tag, float z0, float z1, float r)
    {
        var list = new List<(Span, SceneObject)>();
        foreach (var c in colliders)
        {
            if (c.Object.ActiveInHierarchy && Deadly(c.Object, tag) && XExtent(c, z0 - r, z1 + r, out var s))
            {
                list.Add((new Span(s.Min - r, s.Max + r), c.Object));
            }
        }

        return list;
    }

    /// <summary>What is left of <paramref name="range"/> outside the <paramref name="blocked"/> intervals, left to right.</summary>
    public static List<Span> Free(Span range, IEnumerable<Span> blocked)
    {
        var cuts = new List<Span>(blocked);
        cuts.Sort((a, b) => a.Min.CompareTo(b.Min));
        var free = new List<Span>();
        var from = range.Min;
        foreach (var c in cuts)
        {
            if (c.Max < from)
            {
                continue;
            }

            if (c.Min > from)
            {
                free.Add(new Span(from, MathF.Min(c.Min, range.Max)));
            }

            from = MathF.Max(from, c.Max);
            if (from >= range.Max)
            {
                break;
            }
        }

        if (from < range.Max)
        {
            free.Add(new Span(from, range.Max));
        }

        free.RemoveAll(s => s.Width <= 0);
        return free;
    }

    /// <summary>The intervals in both lists (each sorted, disjoint).</summary>
    public static List<Span> Intersect(List<Span> a, List<Span> b)
    {
        var result = new List<Span>();
        foreach (var x in a)
        {
            foreach (var y in b)
            {
                var lo = MathF.Max(x.Min, y.Min);
                var hi = MathF.Min(x.Max, y.Max);
                if (hi > lo)
                {
                    result.Add(new Span(lo, hi));
                }
            }
        }

        result.Sort((p, q) => p.Min.CompareTo(q.Min));
        return result;
    }
}
