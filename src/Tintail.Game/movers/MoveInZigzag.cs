/// <summary>
/// Carries an obstacle along a straight line at constant velocity (<see cref="movedirex"/> × <see cref="movespeed"/>
/// local units per second) while swinging it along <see cref="direction"/>. The swing's phase comes from game time.
/// </summary>
public sealed class MoveInZigzag : Component
{
    public Vec3 startpos;
    public float frequency;
    public float magnitude;
    public Vec3 direction;
    public float movespeed;
    public Vec3 movedirex;

    protected override void OnStart() => startpos = Transform.LocalPosition;

    protected override void OnTick()
    {
        startpos += movedirex * Time.Dt * movespeed;
        Transform.LocalPosition = startpos + (direction * MathF.Sin(Time.T * frequency) * magnitude);
    }
}
