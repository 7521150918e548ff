/// <summary>
/// Swings an obstacle's local position along <see cref="dir"/> and its local Euler angles along <see cref="ang"/>
/// around their start values, each by a sine whose phase comes from game time.
/// </summary>
public sealed class Newsc : Component
{
    public Vec3 startpos;
    public Vec3 startrot;
    public float frequency;
    public float magnitude;
    public float frequency1;
    public float magnitude1;
    public Vec3 pos;
    public Vec3 dir;
    public Vec3 ang;

    protected override void OnStart()
    {
        startpos = Transform.LocalPosition;
        startrot = Transform.LocalEulerAngles;
    }

    protected override void OnTick()
    {
        var t = Time.T;
        Transform.LocalPosition = startpos + (dir * MathF.Sin(t * frequency) * magnitude);
        Transform.LocalEulerAngles = startrot + (ang * MathF.Sin(t * frequency1) * magnitude1);
    }
}
