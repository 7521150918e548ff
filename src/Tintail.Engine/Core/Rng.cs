using System.Numerics;

namespace Tintail.Engine;

/// <summary>A seeded uniform random source (xoshiro128** over a SplitMix64 seed).</summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>A source whose sequence is fixed by <paramref name="seed"/>: the same seed gives the same draws on every machine.</summary>
    public Rng(ulong seed) => Reseed(seed);

    /// <summary>Restarts the sequence as if the source had been created with <paramref name="seed"/>.</summary>
    public void Reseed(ulong seed)
    {
        var x = seed;
        _s0 = (uint)Next64(ref x);
        _s1 = (uint)Next64(ref x);
        _s2 = (uint)Next64(ref x);
        _s3 = (uint)Next64(ref x);

        static ulong Next64(ref ulong s)
        {
            var z = s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The next 32 uniformly random bits; every other draw is built on it.</summary>
    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        // Lemire's multiply-shift with rejection keeps the draw exactly uniform.
        while (true)
        {
            var m = (ulong)NextUInt() * span;
            var low = (uint)m;
            if (low >= span || low >= (uint)((1UL << 32) % span))
            {
                return (int)(min + (long)(m >> 32));
            }
        }
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform float in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * Value());
}
