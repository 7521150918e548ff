using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tintail.Reliability;

/// <summary>
/// A soak of random input over every level: the real game, headless, starting on each level in turn, fed
/// drags, taps (many of them where the panels' buttons are) and keys (Escape to the menu among them) at
/// random for thousands of frames. Every run must end by itself with exit 0, no error line and a dump of
/// the last frame; in the long form each level also runs for minutes while its memory is sampled, and
/// the memory of the last third of a run may not grow past that of its first third.
/// </summary>
internal static class Soak
{
    private const int Width = 720;
    private const int Height = 1280;
    private static readonly string[] Keys = ["a", "d", "escape", "space", "enter", "r", "p", "s", "1", "0", "f11"];

    /// <summary>The buttons of the game's panels and menu; pressing one that is not up is only a warning.</summary>
    private static readonly string[] Buttons =
    [
        "Canvas/LevelFailed/Restart", "Canvas/LevelFailed/Home", "Canvas/LevelComplete/Next", "Canvas/Play", "Canvas/Quick Play",
        "Canvas/Settings Button", "Canvas/Settings/Sound", "Canvas/Settings/Vibration", "Canvas/Settings/ColorBlind", "Canvas/Settings/KeyLeft",
        "Canvas/Settings/Done", "Canvas/HUD/Settings/Sound", "TestAd/Close", "TestAd/Panel",
    ];

    public static void Run(SuiteContext context, Section section)
    {
        var levels = context.Repo.Levels.Count;
        var deadline = context.Options.IsLong ? DateTime.UtcNow + (context.Options.Long * 0.4) : DateTime.MinValue;
        var round = 0;
        do
        {
            // The short form and the first round: every level once. Later rounds of the long form: longer runs, memory watched.
            var frames = round == 0 ? 30_000 : 360_000;
            var watchMemory = round > 0;
            var r = round;
            Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = context.Options.Jobs }, level =>
            {
                if (r > 0 && DateTime.UtcNow >= deadline)
                {
                    return;
                }

                RunLevel(context, section, level, frames, unchecked((context.Options.Seed * 1_000_003UL) + (ulong)(r * levels) + (ulong)level), watchMemory);
            });
            round++;
        }
        while (DateTime.UtcNow < deadline);

        section.Add("levels", levels);
    }

    /// <summary>Soaks one level for <paramref name="frames"/> frames: a run that quits from the menu is followed by another for the frames left.</summary>
    private static void RunLevel(SuiteContext context, Section section, int level, int frames, ulong seed, bool watchMemory)
    {
        var left = frames;
        for (var part = 0UL; left > 0 && part < 100; part++)
        {
            var soaked = RunOnce(context, section, level, left, unchecked(seed + (part * 7919UL)), watchMemory);
            if (soaked <= 0)
            {
                return;
            }

            left -= soaked;
        }
    }

    /// <summary>One run; the frames it soaked, or 0 when it failed.</summary>
    private static int RunOnce(SuiteContext context, Section section, int level, int frames, ulong seed, bool watchMemory)
    {
        var dir = context.Scratch.NewDir($"soak-level{level + 1:00}");
        var random = new Random(unchecked((int)seed));
        var script = Path.Combine(dir, "random.input");
        var events = WriteScript(script, random, frames);
        var dump = Path.Combine(dir, "dump.json");
        string[] args =
        [
            "--headless", "--scene", "Game", "--set", $"currentlevel={level}", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--input", script, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--dump", dump,
            "--ad-auto-close", "--ad-seconds", "0.5", "--ad-load-delay", "0.2",
        ];
        var memory = new List<long>();
        using var run = context.Start(dir, args);
        var until = DateTime.UtcNow.AddMinutes(watchMemory ? 30 : 5);
        while (!run.WaitForExit(TimeSpan.FromMilliseconds(watchMemory ? 250 : 100)))
        {
            if (watchMemory && run.SampleMemory() is > 0 and var rss)
            {
                memory.Add(rss);
            }

            if (DateTime.UtcNow > until)
            {
                run.Kill();
                run.WaitForExit(TimeSpan.FromSeconds(10));
                break;
            }
        }

        var problems = new List<string>();
        if (run.ExitCode != 0)
        {
            problems.Add($"exit {run.ExitCode}");
        }

        problems.AddRange(run.Lines.Where(l => l.Contains("] error: ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal)).Take(5));
        long frame = 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
            frame = doc.RootElement.GetProperty("frame").GetInt64();
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
        {
            problems.Add("no readable dump: " + ex.Message);
        }

        // The random taps may quit from the menu (its Quit, then the confirm): the run then ends early, as the window would.
        var quit = frame < frames && run.HasLine($"Input script: events after frame {frame} were not played");
        if (frame != frames && !quit)
        {
            problems.Add($"the dump is of frame {frame}, not {frames}");
        }

        if (memory.Count >= 12)
        {
            var third = memory.Count / 3;
            var early = memory.Take(third).Max();
            var late = memory.Skip(memory.Count - third).Max();
            section.Max("highest resident memory of a soak run (MiB)", memory.Max() / (1024 * 1024));
            if (late > (early * 1.25) + (32L * 1024 * 1024))
            {
                problems.Add($"memory grew from {early / (1024 * 1024)} MiB in the first third to {late / (1024 * 1024)} MiB in the last");
            }
        }

        var ok = section.Check(problems.Count == 0, () => $"level {level + 1}, seed {seed}, {frames} frames: {string.Join("; ", problems)}\n    output:\n      {string.Join("\n      ", run.Lines.TakeLast(8))}\n    folder: {dir}");
        if (ok)
        {
            section.Add("frames soaked", frame);
            if (quit)
            {
                section.Add("runs that quit from the menu before their last frame");
            }

            section.Add("random input events", events);
            section.Add("runs");
            if (memory.Count > 0)
            {
                section.Add("runs with memory watched");
            }

            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }

            return (int)Math.Max(1, frame);
        }

        context.Scratch.Keep(dir);
        return 0;
    }

    /// <summary>Writes a random input script over <paramref name="frames"/> frames; returns how many events it holds.</summary>
    private static int WriteScript(string path, Random random, int frames)
    {
        var sb = new StringBuilder();
        var n = 0;
        var frame = 1 + random.Next(30);
        while (frame < frames)
        {
            var pick = random.Next(100);
            if (pick < 55)
            {
                // A drag: down, a move a frame for a while, up.
                var x = random.Next(Width);
                var y = random.Next(Height);
                sb.Append(CultureInfo.InvariantCulture, $"{frame} down {x} {y}\n");
                var length = 1 + random.Next(120);
                for (var i = 0; i < length && frame + 1 < frames; i++)
                {
                    frame++;
                    x = Math.Clamp(x + random.Next(-40, 41), -50, Width + 50);
                    y = Math.Clamp(y + random.Next(-10, 11), 0, Height);
                    sb.Append(CultureInfo.InvariantCulture, $"{frame} move {x} {y}\n");
                    n++;
                }

                frame++;
                sb.Append(CultureInfo.InvariantCulture, $"{Math.Min(frame, frames)} up\n");
                n += 2;
            }
            else if (pick < 90)
            {
                // A tap, often where the panels' buttons are (the middle of the screen, the corners of the HUD).
                var (x, y) = random.Next(3) switch
                {
                    0 => (360 + random.Next(-260, 261), 640 + random.Next(-300, 301)),
                    1 => (random.Next(Width), random.Next(200)),
                    _ => (random.Next(Width), random.Next(Height)),
                };
                sb.Append(CultureInfo.InvariantCulture, $"{frame} tap {x} {y}\n");
                n++;
            }
            else if (pick < 95)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{frame} key {Keys[random.Next(Keys.Length)]}\n");
                n++;
            }
            else
            {
                sb.Append(CultureInfo.InvariantCulture, $"{frame} press {Buttons[random.Next(Buttons.Length)]}\n");
                n++;
            }

            frame += 1 + random.Next(90);
        }

        File.WriteAllText(path, sb.ToString());
        return n;
    }
}
