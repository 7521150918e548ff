namespace Tintail.Desktop;

/// <summary>
/// The desktop's vibration: a computer cannot buzz, so a pulse shakes the camera for a quarter of a second
/// (drawing only; the camera's transform does not move) and says so in the log.
/// </summary>
public sealed class DesktopVibration(Log log) : IVibration
{
    public const float Duration = 0.25f;

    /// <summary>Largest offset of the shake, in world units.</summary>
    public const float Amplitude = 0.12f;

    private float _left;
    private float _phase;

    public int Pulses { get; private set; }

    public void Vibrate()
    {
        Pulses++;
        _left = Duration;
        log.Info("Vibration: short pulse");
    }

    /// <summary>Advances the shake by <paramref name="realDt"/> seconds and gives the camera offset to draw with.</summary>
    public Vec3 Advance(float realDt)
    {
        if (_left <= 0f)
        {
            return Vec3.Zero;
        }

        _left = MathF.Max(0f, _left - realDt);
        _phase += realDt;
        var k = Amplitude * (_left / Duration);
        return new Vec3(MathF.Sin(_phase * 97f) * k, MathF.Sin((_phase * 131f) + 1f) * k, 0f);
    }
}
