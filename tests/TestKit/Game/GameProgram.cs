namespace Tintail.TestKit;

/// <summary>The game's executable, built beside the tests, run as a player starts it.</summary>
public static class GameProgram
{
    /// <summary>The executable's assembly, run with <c>dotnet</c>.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "tintail.dll");

    /// <summary>Runs <c>dotnet tintail.dll</c> with <paramref name="args"/> to its end.</summary>
    public static Programs.Outcome Run(IEnumerable<string> args, Action<System.Diagnostics.ProcessStartInfo>? prepare = null, TimeSpan? limit = null) =>
        Programs.Run("dotnet", [Dll, .. args], prepare, limit);
}
