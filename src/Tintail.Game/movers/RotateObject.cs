/// <summary>Spins an obstacle about the world's up axis at <see cref="speed"/> degrees per second, whatever its own tilt.</summary>
public sealed class RotateObject : Component
{
    public float speed;

    protected override void OnTick() => Transform.Rotate(Vec3.UnitY, speed * Time.Dt, Space.World);
}
