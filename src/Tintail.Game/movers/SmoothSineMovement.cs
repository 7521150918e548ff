/// <summary>The channel a sine movement drives.</summary>
public enum Axis
{
    NONE = 0,
    POSITION_X = 1,
    POSITION_Y = 2,
    POSITION_Z = 3,
    ROTATION_X = 4,
    ROTATION_Y = 5,
    ROTATION_Z = 6,
    SCALE_X = 7,
    SCALE_Y = 8,
    SCALE_Z = 9,
}

/// <summary>One authored sine movement of a <see cref="SmoothSineMovement"/>.</summary>
public sealed class SineMovement
{
    public Axis axis;
    public float amplitude;

    /// <summary>The period in seconds (the angular frequency is 2π / frequency).</summary>
    public float frequency;

    /// <summary>True: the channel is set to its start value plus the value. False: the value is added every frame.</summary>
    public bool absolute;

    /// <summary>True: the value's sign is dropped.</summary>
    public bool infinite;

    /// <summary>Phase offset in seconds.</summary>
    public float x;

    /// <summary>Lower bound of the value; left at 0 it cuts off the negative half of the sine.</summary>
    public float min;
}

/// <summary>
/// Bobs, sways, tilts, spins or pulses an obstacle by a list of sine movements, applied in list order
/// every frame, each on the result of those before it.
/// </summary>
public sealed class SmoothSineMovement : Component
{
    public List<SineMovement> movements = [];
    public bool dirty;
    public float bias;
    public float posX;
    public float posY;
    public float posZ;
    public float rotX;
    public float rotY;
    public float rotZ;
    public float scaleX;
    public float scaleY;
    public float scaleZ;

    /// <summary>
    /// (2π / f) × a × sin((2π / f) × (t + x)): the rate of change of an oscillation of size a and period f,
    /// so an absolute movement shows a swing of a × 2π / f, not a.
    /// </summary>
    public float sinSpeed(float t, float amplitude, float frequency, float x)
    {
        var w = MathX.TwoPi / frequency;
        return w * amplitude * MathF.Sin(w * (t + x));
    }

    protected override void OnStart()
    {
        var tr = Transform;
        var p = tr.Position;
        var r = tr.EulerAngles;
        var s = tr.LocalScale;
        (posX, posY, posZ) = (p.X, p.Y, p.Z);
        (rotX, rotY, rotZ) = (r.X, r.Y, r.Z);
        (scaleX, scaleY, scaleZ) = (s.X, s.Y, s.Z);
        dirty = true;
        if (movements is null)
        {
            return;
        }

        for (var i = 0; i < movements.Count; i++)
        {
            var m = movements[i];
            if (m is not null && m.axis != Axis.NONE && m.frequency == 0f)
            {
                World.Log.Warn($"{nameof(SmoothSineMovement)} on '{Object.Path}': movement {i} ({m.axis}) has frequency 0 and is skipped.");
            }
        }
    }

    protected override void OnTick()
    {
        var tr = Transform;
        var t = Time.T;
        if (dirty)
        {
            tr.Position = new Vec3(posX, posY, posZ);
            tr.EulerAngles = new Vec3(rotX, rotY, rotZ);
            tr.LocalScale = new Vec3(scaleX, scaleY, scaleZ);
            bias = t;
            dirty = false;
        }

        if (movements is null)
        {
            return;
        }

        foreach (var m in movements)
        {
            if (m is null)
            {
                continue;
            }

            var s = sinSpeed(t - bias, m.amplitude, m.frequency, m.x);
            if (!float.IsFinite(s))
            {
                continue; // a zero period: no finite value to give the channel
            }

            if (m.infinite)
            {
                s = MathF.Abs(s);
            }

            if (s < m.min)
            {
                s = m.min;
            }

            Apply(tr, m.axis, m.absolute, s);
        }
    }

    // Relative movements add their value once per frame with no frame-time factor.
    private void Apply(Transform tr, Axis axis, bool absolute, float s)
    {
        switch (axis)
        {
            case Axis.POSITION_X:
            case Axis.POSITION_Y:
            case Axis.POSITION_Z:
                if (absolute)
                {
                    var p = tr.Position;
                    Put(ref p, axis - Axis.POSITION_X, StartPosition(axis) + s);
                    tr.Position = p;
                }
                else
                {
                    tr.Translate(Unit(axis - Axis.POSITION_X) * s, Space.Self);
                }

                break;
            case Axis.ROTATION_X:
            case Axis.ROTATION_Y:
            case Axis.ROTATION_Z:
                if (absolute)
                {
                    var e = tr.EulerAngles;
                    Put(ref e, axis - Axis.ROTATION_X, StartRotation(axis) + s);
                    tr.EulerAngles = e;
                }
                else
                {
                    tr.Rotate(Unit(axis - Axis.ROTATION_X), s, Space.Self);
                }

                break;
            case Axis.SCALE_X:
            case Axis.SCALE_Y:
            case Axis.SCALE_Z:
                var sc = tr.LocalScale;
                var i = axis - Axis.SCALE_X;
                Put(ref sc, i, (absolute ? StartScale(axis) : Pick(sc, i)) + s);
                tr.LocalScale = sc;
                break;
        }
    }

    private float StartPosition(Axis a) => a == Axis.POSITION_X ? posX : a == Axis.POSITION_Y ? posY : posZ;

    private float StartRotation(Axis a) => a == Axis.ROTATION_X ? rotX : a == Axis.ROTATION_Y ? rotY : rotZ;

    private float StartScale(Axis a) => a == Axis.SCALE_X ? scaleX : a == Axis.SCALE_Y ? scaleY : scaleZ;

    private static Vec3 Unit(int i) => i == 0 ? Vec3.UnitX : i == 1 ? Vec3.UnitY : Vec3.UnitZ;

    private static float Pick(Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Put(ref Vec3 v, int i, float value)
    {
        if (i == 0)
        {
            v.X = value;
        }
        else if (i == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}
