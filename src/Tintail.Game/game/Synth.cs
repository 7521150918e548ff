namespace Tintail.Game;

/// <summary>
/// The game's sounds, synthesised at start-up: short tones with an attack and a decay, mixed into one
/// mono buffer. Deterministic, so the same build always makes the same samples.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>A rising major arpeggio that rings out on the octave: the level is won.</summary>
    public static AudioClip WinJingle()
    {
        var buffer = new float[Samples(0.95f)];
        float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        for (var n = 0; n < notes.Length; n++)
        {
            var last = n == notes.Length - 1;
            Tone(buffer, start: n * 0.11f, length: last ? 0.6f : 0.22f, notes[n], notes[n], brightness: 0.35f, volume: last ? 0.5f : 0.42f, decay: last ? 4f : 9f);
        }

        // A soft fifth under the last note fills it out.
        Tone(buffer, 0.33f, 0.6f, 783.99f, 783.99f, 0.1f, 0.18f, 4f);
        return new AudioClip("Win", SampleRate, Normalise(buffer, 0.8f));
    }

    /// <summary>A low tone sliding down a sixth with a buzz in it: the snake has died.</summary>
    public static AudioClip FailSound()
    {
        var buffer = new float[Samples(0.5f)];
        Tone(buffer, 0f, 0.45f, 311f, 147f, brightness: 0.6f, volume: 0.6f, decay: 5f);
        Tone(buffer, 0f, 0.45f, 155.5f, 73.5f, brightness: 0.2f, volume: 0.3f, decay: 5f);
        return new AudioClip("Fail", SampleRate, Normalise(buffer, 0.75f));
    }

    /// <summary>A quick upward chirp: the snake took a gate's colour.</summary>
    public static AudioClip ColourBlip()
    {
        var buffer = new float[Samples(0.12f)];
        Tone(buffer, 0f, 0.1f, 880f, 1568f, brightness: 0.15f, volume: 0.5f, decay: 18f);
        return new AudioClip("ColorChange", SampleRate, Normalise(buffer, 0.6f));
    }

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>
    /// Adds a tone gliding from <paramref name="from"/> to <paramref name="to"/> Hz: a sine with some of
    /// its odd harmonics (<paramref name="brightness"/>), a 5 ms attack and an exponential decay.
    /// </summary>
    private static void Tone(float[] buffer, float start, float length, float from, float to, float brightness, float volume, float decay)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min(Samples(length), buffer.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var f = from + ((to - from) * (i / (float)count));
            phase += MathX.TwoPi * f / SampleRate;
            var wave = Math.Sin(phase) + (brightness * Math.Sin(3 * phase) / 3) + (brightness * 0.5 * Math.Sin(5 * phase) / 5);
            var attack = Math.Min(1f, t / 0.005f);
            var release = Math.Min(1f, (count - i) / (0.01f * SampleRate));
            var envelope = attack * release * MathF.Exp(-decay * t);
            buffer[first + i] += (float)(wave * envelope * volume);
        }
    }

    private static float[] Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }

        return buffer;
    }
}
