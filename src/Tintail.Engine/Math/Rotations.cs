namespace Tintail.Engine;

/// <summary>
/// Rotations of the game's world: +x right, +y up, +z forward (a left-handed frame).
/// Euler angles are in degrees and compose as z first, then x, then y about the fixed axes,
/// that is q = qy · qx · qz.
/// </summary>
public static class Rotations
{
    /// <summary>The rotation of Euler angles <paramref name="degrees"/> (x pitch, y yaw, z roll), composed z, then x, then y.</summary>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The rotation of Euler angles in degrees: <paramref name="z"/> about Z first, then <paramref name="x"/> about X, then <paramref name="y"/> about Y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, x * MathX.Deg2Rad);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, y * MathX.Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, z * MathX.Deg2Rad);
        return Quat.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Rows of the rotation matrix R = Ry · Rx · Rz that the angles come from.
        var m12 = 2f * ((q.Y * q.Z) - (q.W * q.X)); // R[1][2] = -sin x
        var sx = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            var m02 = 2f * ((q.X * q.Z) + (q.W * q.Y));
            var m22 = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
            y = MathF.Atan2(m02, m22);
            var m10 = 2f * ((q.X * q.Y) + (q.W * q.Z));
            var m11 = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            x = sx > 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            var m20 = 2f * ((q.X * q.Z) - (q.W * q.Y));
            var m00 = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }

        return new Vec3(MathX.Repeat360(x * MathX.Rad2Deg), MathX.Repeat360(y * MathX.Rad2Deg), MathX.Repeat360(z * MathX.Rad2Deg));
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quat.Identity;
        }

        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right axis.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
        }

        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        return Quat.Normalize(FromAxes(r, u, f));
    }

    /// <summary>
    /// The rotation whose rows are <paramref name="r"/>, <paramref name="u"/> and <paramref name="f"/>: the same
    /// operations in the same order as <c>Quat.CreateFromRotationMatrix</c> of that matrix (so the same bits),
    /// without building the matrix and reading the quaternion back through memory.
    /// </summary>
    private static Quat FromAxes(Vec3 r, Vec3 u, Vec3 f)
    {
        var trace = r.X + u.Y + f.Z;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f);
            var w = s * 0.5f;
            s = 0.5f / s;
            return new Quat((u.Z - f.Y) * s, (f.X - r.Z) * s, (r.Y - u.X) * s, w);
        }

        if (r.X >= u.Y && r.X >= f.Z)
        {
            var s = MathF.Sqrt(1f + r.X - u.Y - f.Z);
            var inv = 0.5f / s;
            return new Quat(0.5f * s, (r.Y + u.X) * inv, (r.Z + f.X) * inv, (u.Z - f.Y) * inv);
        }

        if (u.Y > f.Z)
        {
            var s = MathF.Sqrt(1f + u.Y - r.X - f.Z);
            var inv = 0.5f / s;
            return new Quat((u.X + r.Y) * inv, 0.5f * s, (f.Y + u.Z) * inv, (f.X - r.Z) * inv);
        }

        {
            var s = MathF.Sqrt(1f + f.Z - r.X - u.Y);
            var inv = 0.5f / s;
            return new Quat((f.X + r.Z) * inv, (f.Y + u.Z) * inv, 0.5f * s, (r.Y - u.X) * inv);
        }
    }

    /// <summary><paramref name="v"/> turned by <paramref name="q"/>.</summary>
    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);
}
