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

    /// <summary>The material shared with other renderers; painting it repaints every one still using it. Null draws the default grey.</summary>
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

    /// <summary>Start over at the end of <see cref="Duration"/> instead of stopping (the burst is not thrown again).</summary>
    [Authored]
    public bool Loop { get; set; }

    /// <summary>The longest a particle lives, in seconds; each lives 0.6 to 1 times it.</summary>
    [Authored]
    public float Lifetime { get; set; } = 1f;

    /// <summary>The fastest throw, in world units a second; each particle gets 0.5 to 1 times it.</summary>
    [Authored]
    public float Speed { get; set; } = 6f;

    /// <summary>Spread of the throw: 0 along the object's up axis only, 1 in every direction.</summary>
    [Authored]
    public float Spread { get; set; } = 1f;

    /// <summary>The particles' size in world units; each gets 0.6 to 1.2 times it.</summary>
    [Authored]
    public float Size { get; set; } = 0.25f;

    /// <summary>The downward (world -Y) acceleration of the particles, in units a second squared.</summary>
    [Authored]
    public float Gravity { get; set; } = 9f;

    /// <summary>The shape each particle is drawn as.</summary>
    [Authored]
    public Mesh Mesh { get; set; } = Mesh.Cube;

    /// <summary>Upper bound of particles alive at once.</summary>
    [Authored]
    public int MaxParticles { get; set; } = 256;

    /// <summary>This effect's own material: a copy of the shared one made on first access, so painting it paints this effect only.</summary>
    public Material Material
    {
        get => _material.Own();
        set => _material.SetOwn(value);
    }

    /// <summary>The material the particles are drawn with (faded by each one's <see cref="Particle.Fade"/>), without making a copy.</summary>
    public Material DrawMaterial => _material.Draw;

    /// <summary>True while the effect emits; particles already out keep flying after it stops.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The number of particles alive now.</summary>
    public int AliveCount => _alive;

    /// <summary>The particles alive now (position, size, fade 0..1 of remaining life).</summary>
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    /// <summary>Starts playing each time the object or the effect is switched on.</summary>
    protected internal override void OnEnable() => Play();

    /// <summary>
    /// Starts the effect over: throws <see cref="Burst"/> particles now (from the object's position, around its up
    /// axis), then emits at <see cref="Rate"/> for <see cref="Duration"/> seconds. Needs a live object to throw anything.
    /// </summary>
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

    /// <summary>Stops emitting; the particles out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Ages and moves the particles by this frame's game time, drops the dead ones and emits the stream.</summary>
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
        /// <summary>World position in units; a particle does not follow its object once thrown.</summary>
        public Vec3 Position;
        /// <summary>World velocity in units a second, pulled down by the effect's gravity.</summary>
        public Vec3 Velocity;
        /// <summary>Seconds since the particle was thrown.</summary>
        public float Age;
        /// <summary>Seconds the particle lives (the effect's lifetime times 0.6 to 1).</summary>
        public float Life;
        /// <summary>Edge or diameter in world units (the effect's size times 0.6 to 1.2).</summary>
        public float Size;

        /// <summary>1 when new, 0 at the end of its life.</summary>
        public readonly float Fade => Life <= 0f ? 0f : 1f - (Age / Life);
    }
}
