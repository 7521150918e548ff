namespace Tintail.Game.Demo;

/// <summary>Turns its object about <see cref="Axis"/> (own axes) at <see cref="DegreesPerSecond"/>.</summary>
public sealed class Spinner : Component
{
    public Vec3 Axis = Vec3.UnitY;

    public float DegreesPerSecond = 45f;

    protected override void OnTick() => Transform.Rotate(Axis, DegreesPerSecond * Time.Dt, Space.Self);
}
