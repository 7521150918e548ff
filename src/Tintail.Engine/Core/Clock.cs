namespace Tintail.Engine;

/// <summary>The frame clock: game time t, frame time dt and the smoothed frame time.</summary>
public sealed class Clock
{
    private double _time;
    private bool _ran;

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

    /// <summary>Seconds of every frame run, the paused ones included: the clock of what runs over a paused game (an ad's countdown, its network's loading).</summary>
    public double RealTime { get; private set; }

    /// <summary>This frame's length, whether or not the game is paused.</summary>
    public float RealDt { get; private set; }

    /// <summary>Whether this frame is paused: game time stands still (dt is 0, t and the smoothed frame time keep their values).</summary>
    public bool Paused { get; private set; }

    internal void Advance(float realDt, bool paused = false)
    {
        Frame++;
        RealDt = Math.Max(0f, realDt);
        RealTime += RealDt;
        Paused = paused;
        if (paused)
        {
            Dt = 0f;
            return;
        }

        var dt = RealDt * TimeScale;
        _time += dt;
        Dt = dt;
        SmoothDt = _ran ? SmoothDt + ((dt - SmoothDt) * 0.2f) : dt;
        _ran = true;
    }

    /// <summary>A pause that began during this frame's input counts for the rest of the frame.</summary>
    internal void PauseRestOfFrame()
    {
        Paused = true;
    }
}
