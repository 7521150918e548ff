/// <summary>
/// Keeps the camera at a fixed height and distance behind the snake, on the track's centre line (x = 0)
/// whatever the snake's x. Its late tick runs after the head's, so the camera sees this frame's step.
/// </summary>
[ExecutionOrder(100)]
public sealed class CameraManager : Component
{
    public Transform? playerSnake;

    public Vec3 offset;

    protected override void OnEnable()
    {
        if (playerSnake is not null)
        {
            offset = Transform.Position - playerSnake.Position;
        }
    }

    protected override void OnLateTick()
    {
        if (playerSnake is null)
        {
            return;
        }

        var p = playerSnake.Position;
        Transform.Position = new Vec3(0f, p.Y + offset.Y, p.Z + offset.Z);
    }
}
