namespace Tintail.Engine;

/// <summary>
/// A burst-and-stream particle effect: small unlit cubes or spheres thrown out from the object, falling
/// under gravity and fading over their lifetime. It plays when its object is switched on. Its material
/// works like a mesh renderer's: <see cref="Material"/> is this effect's own copy.
/// </summary>
public sealed class ParticleRenderer : Component
{
    private Particle[] _particles = [];
    private int _alive;
    private float _emitCarry;
    private float _age;
    private MaterialSlot _material;

    [Authored]
    public Material? SharedMaterial { get => _material.Shared; set => _material.Shared = value; }

    /// <summary>Particles thrown out at once when the effect starts playing.</summary>
    [Authored]
    public int Burst { get; set; } = 30;

    /// <summary>Particles per second while playing, after the burst.</summary>
    [Authored]
    public float Rate { get; set; }

    /// <summary>Seconds the effect emits; particles already out live on.</summary>
    [Authored]
    public float Duration { get; set; } = 0.5f;

    [Authored]
    public bool Loop { get; set; }

    [Authored]
    public float Lifetime { get; set; } = 1f;

    [Authored]
    public float Speed { get; set; } = 6f;

    /// <summary>Spread of the throw: 0 along the object's up axis only, 1 in every direction.</summary>
    [Authored]
    public float Spread { get; set; } = 1f;

    [Authored]
    public float Size { get; set; } = 0.25f;

    [Authored]
    public float Gravity { get; set; } = 9f;

    [Authored]
    public Mesh Mesh { get; set; } = Mesh.Cube;

    /// <summary>Upper bound of particles alive at once.</summary>
    [Authored]
    public int MaxParticles { get; set; } = 256;

    public Material Material
    {
        get => _material.Own();
        set => _material.SetOwn(value);
    }

    public Material DrawMaterial => _material.Draw;

    public bool IsPlaying { get; private set; }

    public int AliveCount => _alive;

    /// <summary>The particles alive now (position, size, fade 0..1 of remaining life).</summary>
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    protected internal override void OnEnable() => Play();

    public void Play()
    {
        if (_particles.Length != MaxParticles)
        {
            _particles = new Particle[Math.Max(1, MaxParticles)];
            _alive = 0;
        }

        IsPlaying = true;
        _age = 0f;
        _emitCarry = 0f;
        Emit(Burst);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnLateTick()
    {
        var dt = Time.Dt;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }

            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (!IsPlaying)
        {
            return;
        }

        _age += dt;
        if (_age > Duration)
        {
            if (Loop)
            {
                _age = 0f;
            }
            else
            {
                IsPlaying = false;
                return;
            }
        }

        _emitCarry += Rate * dt;
        var n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
    }

    private void Emit(int count)
    {
        if (Object.World is null)
        {
            return;
        }

        var rng = World.Random;
        var origin = Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < count && _alive < _particles.Length; i++)
        {
            var dir = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            dir = Vec3.Normalize((up * (1f - Spread)) + (dir * Spread) + (up * 0.001f));
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed * rng.Range(0.5f, 1f),
                Life = Lifetime * rng.Range(0.6f, 1f),
                Age = 0f,
                Size = Size * rng.Range(0.6f, 1.2f),
            };
        }
    }

    /// <summary>One particle.</summary>
    public struct Particle
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public float Age;
        public float Life;
        public float Size;

        /// <summary>1 when new, 0 at the end of its life.</summary>
        public readonly float Fade => Life <= 0f ? 0f : 1f - (Age / Life);
    }
}
