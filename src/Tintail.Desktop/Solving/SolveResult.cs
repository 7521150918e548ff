using System.Globalization;

namespace Tintail.Desktop.Solving;

/// <summary>What the search of one level came to: a script that completes it and its figures, or why there is none.</summary>
public sealed class SolveResult
{
    private SolveResult(LevelToSolve level, bool solved, string? script, Figures? figures, string reason, long frames, TimeSpan elapsed)
    {
        Level = level;
        IsSolved = solved;
        Script = script;
        Figures = figures;
        Reason = reason;
        Frames = frames;
        Elapsed = elapsed;
    }

    public LevelToSolve Level { get; }

    public bool IsSolved { get; }

    /// <summary>The input script that completes the level (the format of --input).</summary>
    public string? Script { get; }

    public Figures? Figures { get; }

    /// <summary>Why there is no solution ("" when there is one).</summary>
    public string Reason { get; }

    /// <summary>Frames of the game played over every way tried.</summary>
    public long Frames { get; }

    public TimeSpan Elapsed { get; }

    internal static SolveResult Solved(LevelToSolve level, string script, Figures figures, long frames, TimeSpan elapsed) =>
        new(level, true, script, figures, "", frames, elapsed);

    internal static SolveResult None(LevelToSolve level, string reason, long frames, TimeSpan elapsed) =>
        new(level, false, null, null, reason, frames, elapsed);

    /// <summary>A level that does not load: there is nothing to search.</summary>
    internal static SolveResult Unreadable(LevelToSolve level, string problem) =>
        new(level, false, null, null, problem, 0, TimeSpan.Zero) { Broken = true };

    /// <summary>The level did not load (the reason is the loading error).</summary>
    public bool Broken { get; private init; }

    /// <summary>"level 7: solved in 1.2 s (38,210 frames tried); difficulty ..." or "level 7: no solution: ...".</summary>
    public override string ToString() => IsSolved
        ? string.Create(CultureInfo.InvariantCulture, $"{Level}: solved in {Elapsed.TotalSeconds:0.0} s ({Frames:N0} frames tried); {Figures}")
        : Broken ? $"{Level}: {Reason}" : $"{Level}: no solution: {Reason}";
}
