using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Tintail.Bench;

/// <summary>
/// Runs a benchmark's work until the JIT has settled, so that no measured run still pays for compiling or
/// for code that has not reached its optimised tier. The runtime counts the methods it has compiled
/// (<see cref="JitInfo.GetCompiledMethodCount"/>, every tier and every thread); methods called often are
/// compiled again at the optimised tier in the background, about a tenth of a second after their 30th call.
/// Settled means: no method compiled for <see cref="Quiet"/>, over at least <see cref="MinIterations"/>
/// iterations, and the last iterations' times within <see cref="Spread"/> of each other.
/// </summary>
internal sealed class JitWarmup
{
    /// <summary>How long the compiled-method count must stay unchanged.</summary>
    public TimeSpan Quiet { get; init; } = TimeSpan.FromMilliseconds(600);

    /// <summary>Gives up after this long and says so (the measured runs then carry a note).</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(60);

    public int MinIterations { get; init; } = 5;

    /// <summary>The number of recent iterations whose times must agree.</summary>
    public int Window { get; init; } = 5;

    /// <summary>Largest (max − min) / median of the recent iterations' figures.</summary>
    public double Spread { get; init; } = 0.25;

    public sealed record Report(int Iterations, TimeSpan Elapsed, long MethodsCompiled, bool Settled)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {Iterations} iterations, {Elapsed.TotalSeconds:F1} s, {MethodsCompiled} methods compiled, {(Settled ? "JIT settled" : "JIT NOT SETTLED (time limit)")}");
    }

    /// <summary>Calls <paramref name="iteration"/> until settled (or the limit); each call is timed.</summary>
    public Report Run(Action iteration)
    {
        ArgumentNullException.ThrowIfNull(iteration);
        return Run(() =>
        {
            var t0 = Stopwatch.GetTimestamp();
            iteration();
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        });
    }

    /// <summary>Calls <paramref name="iteration"/> until settled (or the limit); each call returns the figure whose steadiness counts (its own time, say).</summary>
    public Report Run(Func<double> iteration)
    {
        ArgumentNullException.ThrowIfNull(iteration);
        var start = Stopwatch.GetTimestamp();
        var startCount = JitInfo.GetCompiledMethodCount();
        var lastCount = startCount;
        var lastChange = start;
        var times = new List<double>();
        while (true)
        {
            times.Add(iteration());
            var now = Stopwatch.GetTimestamp();
            var count = JitInfo.GetCompiledMethodCount();
            if (count != lastCount)
            {
                lastCount = count;
                lastChange = now;
            }

            var quiet = Stopwatch.GetElapsedTime(lastChange, now) >= Quiet;
            if (quiet && times.Count >= MinIterations && Steady(times))
            {
                return new Report(times.Count, Stopwatch.GetElapsedTime(start, now), count - startCount, true);
            }

            if (Stopwatch.GetElapsedTime(start, now) >= Limit)
            {
                return new Report(times.Count, Stopwatch.GetElapsedTime(start, now), count - startCount, false);
            }
        }
    }

    private bool Steady(List<double> times)
    {
        if (times.Count < Window)
        {
            return false;
        }

        var recent = times.GetRange(times.Count - Window, Window);
        recent.Sort();
        var median = recent[Window / 2];
        return median <= 0 || (recent[^1] - recent[0]) / median <= Spread;
    }
}
