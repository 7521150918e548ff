namespace Tintail.Game.Demo;

/// <summary>Moves its object back and forth between two local positions, one round trip every <see cref="Period"/> seconds.</summary>
public sealed class Shuttle : Component
{
    public Vec3 From;

    public Vec3 To = new(0, 0, 5);

    public float Period = 4f;

    protected override void OnTick()
    {
        // Eased at both ends: 0 at From, 1 at To, back at From after one period.
        var phase = Period > 0f ? Time.T / Period * MathX.TwoPi : 0f;
        var t = 0.5f - (0.5f * MathF.Cos(phase));
        Transform.LocalPosition = Vec3.Lerp(From, To, t);
    }
}
