using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// The switch from the menu to the game, headless, frame by frame: from the frame in which the player
/// presses Play (the fade, the load behind it, the fade back in) or Quick Play (the loading screen) to the
/// game's first frame with the snake's head started. Each path runs first in a fresh process state (the
/// first press a player makes, with the code not yet compiled) and then warm; every frame is timed.
/// </summary>
internal static class SceneSwitchBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene-switch: menu to game, dt = 1/60 s, the first switch of the process, then {runs} warm ones once the JIT has settled; every frame from the press to the game's first frame"));
        Console.WriteLine("path        run    frames  total ms  longest frame ms  frames over 16.7 ms");
        var worst = 0.0;
        var toMs = 1e3 / Stopwatch.Frequency;
        foreach (var path in new[] { "play", "quick-play" })
        {
            var totals = new List<double>();
            var longests = new List<double>();
            for (var r = 0; r <= runs; r++)
            {
                if (r == 1)
                {
                    // After the cold first switch: warm switches until the JIT has settled, then the measured ones.
                    Console.WriteLine($"            {new JitWarmup { MinIterations = 3, Spread = 0.5 }.Run(() => Measure(path).Max() * toMs)}");
                }

                var frames = Measure(path);
                var longest = frames.Max() * toMs;
                if (r > 0)
                {
                    worst = Math.Max(worst, longest);
                    totals.Add(frames.Sum() * toMs);
                    longests.Add(longest);
                }

                if (args.Contains("--frames"))
                {
                    Console.WriteLine("  " + string.Join(" ", frames.Select(f => (f * toMs).ToString("F1", CultureInfo.InvariantCulture))));
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path,-10}  {(r == 0 ? "first" : r.ToString(CultureInfo.InvariantCulture)),5}  {frames.Count,6}  {frames.Sum() * toMs,8:F1}  {longest,16:F1}  {frames.Count(f => f * toMs > 16.7),19}"));
            }

            Console.WriteLine($"{path,-10}  warm runs, min / median / max: total {Spread.Of(totals).Format()} ms, longest frame {Spread.Of(longests).Format()} ms");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest warm frame: {worst:F1} ms"));
        return 0;
    }

    /// <summary>The frame times from the press to the game's first frame, in stopwatch ticks.</summary>
    private static List<long> Measure(string path)
    {
        var world = GameSession.Create(new LaunchOptions { Headless = true, Scene = "Menu" }, headless: true);

        // The frames of the window's switch: its loads are paced by the clock (a headless run's by work).
        (world.Scenes.Provider as ContentSceneProvider)?.PaceByClock();
        try
        {
            for (var i = 0; i < 60; i++)
            {
                world.Step(Dt);
            }

            var frames = new List<long>();
            var t0 = Stopwatch.GetTimestamp();
            if (path == "play")
            {
                (world.Find<MainMenu>() ?? throw new InvalidOperationException("the menu has no MainMenu")).PlayButton();
            }
            else
            {
                (world.Find<Loader>() ?? throw new InvalidOperationException("the menu has no Loader")).LoadScene(1);
            }

            world.Step(Dt);
            frames.Add(Stopwatch.GetTimestamp() - t0);
            while (frames.Count < 600 && !(world.Scenes.ActiveName == "Game" && Started(world)))
            {
                t0 = Stopwatch.GetTimestamp();
                world.Step(Dt);
                frames.Add(Stopwatch.GetTimestamp() - t0);
            }

            return frames;
        }
        finally
        {
            GameSession.End(world);
        }
    }

    // The game's first frame has run once the game manager has cloned the level into the scene.
    private static bool Started(World world) => world.Find<GameManagerSlither>()?.PlayedLevel is not null;

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
