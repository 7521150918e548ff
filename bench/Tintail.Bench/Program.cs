/*
 * Picks a benchmark by the first argument, passes it the remaining ones and returns its result as
 * the process's exit code. Without a match it prints the usage, built from the same table that the
 * search walks.
 */
namespace Tintail.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Tintail.Bench -- &lt;name&gt; [options]</c>.</summary>
internal static class Program
{
    /// <summary>
    /// A new benchmark needs only a row here. The search takes the first matching name, so names
    /// must be unique, and the usage lists them in this order.
    /// </summary>
    private static readonly Benchmark[] Benchmarks =
    [
        new("engine", "frame cost and steady-frame allocation of the engine loop, 1x and 10x scene", EngineBench.Run),
        new("movers", "frame cost and steady-frame allocation of 200 moving obstacles of every kind", MoversBench.Run),
        new("content", "parsing, building and validating content files", ContentBench.Run),
        new("promo", "promotion sync from a loopback server and video decoding with ffmpeg", PromoBench.Run),
        new("settings", "what two SetInt cost a frame, written after the frame against written inside the call", SettingsBench.Run),
        new("game", "frame cost and steady-frame allocation of the heaviest level, played by its input script", GameBench.Run),
        new("long-level", "frame cost of a level next to the same level with its rows repeated end to end", LongLevelBench.Run),
        new("scene-switch", "frame by frame, the switch from the menu to the game by Play and by Quick Play", SceneSwitchBench.Run),
        new("window", "frames a second of a level in the real window, and of the same frames drawn by bare Raylib calls", WindowBench.Run),
    ];

    private static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach (var b in Benchmarks)
            {
                // The comparison is exact, including case. args[1..] is an empty array when no
                // options follow.
                if (b.Name == args[0])
                {
                    return b.Run(args[1..]);
                }
            }

            // Goes to the error stream, then falls through to the usage and exit code 2. Running
            // with no arguments prints the same usage but exits with 0.
            Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
        }

        Console.WriteLine("usage: dotnet run -c Release --project bench/Tintail.Bench -- <benchmark> [options]");
        foreach (var b in Benchmarks)
        {
            Console.WriteLine($"  {b.Name,-10} {b.About}");
        }

        return args.Length == 0 ? 0 : 2;
    }

    private sealed record Benchmark(string Name, string About, Func<string[], int> Run);
}
