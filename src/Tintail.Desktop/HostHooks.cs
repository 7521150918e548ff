namespace Tintail.Desktop;

/// <summary>What a caller (a test, a benchmark, the executable) may change about how a session is set up.</summary>
public sealed class HostHooks
{
    /// <summary>Makes the world; the game's own (<c>Boot.CreateWorld</c>, scenes from content/) when null.</summary>
    public Func<WorldOptions, World>? CreateWorld { get; init; }

    /// <summary>The data folder a session uses when it is given none; this machine's (<see cref="DataFolder.Default"/>) when null.</summary>
    public UserPlace? DefaultDataFolder { get; init; }

    /// <summary>Receives every log line as it is written (the executable prints them).</summary>
    public Action<LogLine>? LogSink { get; init; }
}
