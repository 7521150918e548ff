namespace Tintail.Engine;

/// <summary>
/// Exact overlap tests between world shapes, at rest or while one translates relative to the other.
/// Under a pure translation the set of times at which two convex volumes overlap is one interval,
/// so the moving tests answer "do they overlap at some moment of the step" exactly, however thin
/// the volumes and however far the step.
/// </summary>
internal static class Overlap
{
    // Edge pairs closer to parallel than this have no usable cross axis; the face axes decide.
    private const float ParallelCutoff = 1f - 1e-6f;
    private const int SearchSteps = 48;

    public static bool AtRest(in WorldShape a, in WorldShape b) => Moving(a, b, a.Center - b.Center, Vec3.Zero);

    /// <summary>
    /// Whether <paramref name="a"/> and <paramref name="b"/> overlap at some moment while <paramref name="a"/>
    /// moves by <paramref name="v"/> relative to <paramref name="b"/>. <paramref name="d0"/> is a's centre
    /// minus b's at the start; the shapes' orientations and sizes hold throughout.
    /// </summary>
    public static bool Moving(in WorldShape a, in WorldShape b, Vec3 d0, Vec3 v)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            return b.Kind == ShapeKind.Sphere ? SphereSphere(a.Radius + b.Radius, d0, v) : SphereBox(a.Radius, b, d0, v);
        }

        return b.Kind == ShapeKind.Sphere ? SphereBox(b.Radius, a, -d0, -v) : BoxBox(a, b, d0, v);
    }

    private static bool SphereSphere(float reach, Vec3 d0, Vec3 v)
    {
        var vv = v.LengthSquared();
        var t = vv > 0f ? MathX.Clamp01(-Vec3.Dot(d0, v) / vv) : 0f;
        return (d0 + (v * t)).LengthSquared() <= reach * reach;
    }

    /// <summary>A sphere of radius <paramref name="r"/> whose centre moves from box centre + d0 by v.</summary>
    private static bool SphereBox(float r, in WorldShape box, Vec3 d0, Vec3 v)
    {
        var inverse = Quat.Conjugate(box.Rotation);
        var p0 = Vec3.Transform(d0, inverse);
        var pv = Vec3.Transform(v, inverse);
        var p1 = p0 + pv;
        var h = box.Half;
        var grown = h + new Vec3(r);
        var lo = Vec3.Min(p0, p1);
        var hi = Vec3.Max(p0, p1);
        if (lo.X > grown.X || lo.Y > grown.Y || lo.Z > grown.Z || hi.X < -grown.X || hi.Y < -grown.Y || hi.Z < -grown.Z)
        {
            return false;
        }

        var rr = r * r;
        if (SquaredDistance(p0, h) <= rr || SquaredDistance(p1, h) <= rr)
        {
            return true;
        }

        // The squared distance from a point moving on a line to a box is convex in time: search its minimum.
        float t0 = 0f, t1 = 1f;
        for (var i = 0; i < SearchSteps; i++)
        {
            var m1 = t0 + ((t1 - t0) / 3f);
            var m2 = t1 - ((t1 - t0) / 3f);
            var f1 = SquaredDistance(p0 + (pv * m1), h);
            var f2 = SquaredDistance(p0 + (pv * m2), h);
            if (f1 <= rr || f2 <= rr)
            {
                return true;
            }

            if (f1 < f2)
            {
                t1 = m2;
            }
            else
            {
                t0 = m1;
            }
        }

        return false;
    }

    private static float SquaredDistance(Vec3 p, Vec3 half) => (p - Vec3.Clamp(p, -half, half)).LengthSquared();

    /// <summary>Separating axes (3 + 3 faces, 9 edge pairs), each giving the times its projections overlap.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, Vec3 d0, Vec3 v)
    {
        Span<Vec3> ax = [Vec3.Transform(Vec3.UnitX, a.Rotation), Vec3.Transform(Vec3.UnitY, a.Rotation), Vec3.Transform(Vec3.UnitZ, a.Rotation)];
        Span<Vec3> bx = [Vec3.Transform(Vec3.UnitX, b.Rotation), Vec3.Transform(Vec3.UnitY, b.Rotation), Vec3.Transform(Vec3.UnitZ, b.Rotation)];
        Span<float> ha = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> hb = [b.Half.X, b.Half.Y, b.Half.Z];

        // b's axes in a's frame (r[3i+j] = a_i · b_j); the offset and the motion in a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Span<float> t = stackalloc float[3];
        Span<float> u = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(3 * i) + j] = Vec3.Dot(ax[i], bx[j]);
                ar[(3 * i) + j] = MathF.Abs(r[(3 * i) + j]);
            }

            t[i] = Vec3.Dot(d0, ax[i]);
            u[i] = Vec3.Dot(v, ax[i]);
        }

        float enter = 0f, exit = 1f;
        for (var i = 0; i < 3; i++)
        {
            var rb = (hb[0] * ar[3 * i]) + (hb[1] * ar[(3 * i) + 1]) + (hb[2] * ar[(3 * i) + 2]);
            if (!Axis(t[i], u[i], ha[i] + rb, ref enter, ref exit))
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ha[0] * ar[j]) + (ha[1] * ar[3 + j]) + (ha[2] * ar[6 + j]);
            var s = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            var sv = (u[0] * r[j]) + (u[1] * r[3 + j]) + (u[2] * r[6 + j]);
            if (!Axis(s, sv, ra + hb[j], ref enter, ref exit))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                if (ar[(3 * i) + j] >= ParallelCutoff)
                {
                    continue;
                }

                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (ha[i1] * ar[(3 * i2) + j]) + (ha[i2] * ar[(3 * i1) + j]);
                var rb = (hb[j1] * ar[(3 * i) + j2]) + (hb[j2] * ar[(3 * i) + j1]);
                var s = (t[i2] * r[(3 * i1) + j]) - (t[i1] * r[(3 * i2) + j]);
                var sv = (u[i2] * r[(3 * i1) + j]) - (u[i1] * r[(3 * i2) + j]);
                if (!Axis(s, sv, ra + rb, ref enter, ref exit))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Narrows [enter, exit] to the times when |s + sv·t| ≤ reach; false once it is empty.</summary>
    private static bool Axis(float s, float sv, float reach, ref float enter, ref float exit)
    {
        if (MathF.Abs(sv) < 1e-12f)
        {
            return MathF.Abs(s) <= reach;
        }

        var t1 = (-reach - s) / sv;
        var t2 = (reach - s) / sv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        if (t1 > enter)
        {
            enter = t1;
        }

        if (t2 < exit)
        {
            exit = t2;
        }

        return enter <= exit;
    }
}
