namespace Tintail.Game;

/// <summary>
/// The desktop's vibration: a computer has no motor to buzz, so a vibration shakes the main camera for
/// a moment (a render-only offset) and is written to the log, which makes it observable in dumps and tests.
/// </summary>
public sealed class ShakeVibration : IVibration, IFrameSystem
{
    /// <summary>Seconds a shake lasts.</summary>
    public const float Duration = 0.3f;

    /// <summary>Largest offset of the camera, in world units.</summary>
    public const float Amplitude = 0.25f;

    private readonly World _world;
    private float _left;
    private Camera? _shaken;

    private ShakeVibration(World world) => _world = world;

    /// <summary>How many vibrations were asked for.</summary>
    public int Count { get; private set; }

    /// <summary>Registers a shake as the world's vibration, unless the host already gave it one.</summary>
    public static IVibration Install(World world)
    {
        if (world.Services.Get<IVibration>() is { } existing)
        {
            return existing;
        }

        var shake = new ShakeVibration(world);
        world.Services.Set<IVibration>(shake);
        world.AddLateSystem(shake);
        return shake;
    }

    public void Vibrate()
    {
        Count++;
        _left = Duration;
        _world.Log.Info("Vibrate: camera shake (the desktop has no vibration motor).");
    }

    public void Step(World world)
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= world.Clock.Dt;
        _shaken ??= Camera.Main(world);
        if (_shaken is null)
        {
            return;
        }

        if (_left <= 0f || !_shaken.Object.IsAlive)
        {
            _shaken.ShakeOffset = Vec3.Zero;
            _shaken = null;
            _left = 0f;
            return;
        }

        // A decaying wobble on two incommensurate frequencies, the same for the same game time.
        var k = Amplitude * (_left / Duration);
        var t = world.Clock.T;
        _shaken.ShakeOffset = new Vec3(MathF.Sin(t * 71f) * k, MathF.Sin(t * 53f) * k, 0f);
    }
}
