namespace Tintail.Engine;

/// <summary>The frame clock: game time t, frame time dt and the smoothed frame time.</summary>
public sealed class Clock
{
    private double _time;

    /// <summary>Seconds since the game started, as of the current frame.</summary>
    public float T => (float)_time;

    /// <summary>The same in double precision, for timers that compare against it.</summary>
    public double TimeExact => _time;

    /// <summary>Seconds since the previous frame.</summary>
    public float Dt { get; private set; }

    /// <summary>The frame time smoothed over recent frames (equal to dt when dt is constant).</summary>
    public float SmoothDt { get; private set; }

    /// <summary>Frames run so far; the current frame's number, from 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Multiplies dt; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDt)
    {
        var dt = Math.Max(0f, realDt) * TimeScale;
        Frame++;
        _time += dt;
        Dt = dt;
        SmoothDt = Frame == 1 ? dt : SmoothDt + ((dt - SmoothDt) * 0.2f);
    }
}
