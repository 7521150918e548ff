using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tintail.PromoServer;

namespace Tintail.Reliability;

/// <summary>
/// The kill-at-random loop: lines of runs of the real game, each line on one data folder, each run
/// SIGKILLed at a random moment, stopped with SIGTERM, or left to end, while it plays a level (stored
/// progress, analytics), syncs promotions from a server whose catalogue and videos change (some of them
/// slow, so transfers are in flight), and caches a remote-settings document that changes every run.
/// After every run nothing may be corrupt: the settings file reads, the analytics file keeps every whole
/// line it had and adds only whole events (a killed run may leave one torn line, which the next start
/// repairs), the caches hold only documents, catalogues and videos that were served, byte for byte, and
/// no ".part" file outlives a start. And nothing may be lost that was saved: progress never goes back,
/// a run that ends (or is stopped) has written all its events and its progress, and a run killed more
/// than a few seconds after its level was completed has them on disk too.
/// </summary>
internal static class KillLoop
{
    private const int Levels = 17;

    private enum End
    {
        Killed,
        Stopped,
        Ended,
    }

    public static void Run(SuiteContext context, Section section)
    {
        var lines = context.Options.Jobs;
        var deadline = context.Options.IsLong ? DateTime.UtcNow + (context.Options.Long * 0.45) : DateTime.MaxValue;
        var runsPerLine = context.Options.IsLong ? int.MaxValue : 16;
        Parallel.For(0, lines, new ParallelOptions { MaxDegreeOfParallelism = lines }, line =>
        {
            var state = new Line(context, section, line);
            try
            {
                for (var i = 0; i < runsPerLine && DateTime.UtcNow < deadline; i++)
                {
                    state.RunOnce(i);
                }
            }
            finally
            {
                state.Dispose();
            }
        });
    }

    /// <summary>One line of runs on one data folder, and what the suite knows was served and saved.</summary>
    private sealed class Line : IDisposable
    {
        private static readonly string[] GenerationVideos = ["a", "b", "c"];

        private readonly SuiteContext _context;
        private readonly Section _section;
        private readonly string _dir;
        private readonly string _data;
        private readonly string _served;
        private readonly FolderServer _server;
        private readonly Random _random;
        private readonly HashSet<string> _catalogues = new(StringComparer.Ordinal);
        private readonly Dictionary<string, byte[]> _videos = new(StringComparer.Ordinal);
        private readonly HashSet<string> _documents = new(StringComparer.Ordinal);
        private byte[] _analytics = [];
        private int _level;
        private int _generation;
        private bool _failed;
        private double _gameSeconds = 0.9;

        public Line(SuiteContext context, Section section, int line)
        {
            _context = context;
            _section = section;
            _random = new Random(unchecked((int)context.Options.Seed * 7919) + line);
            _dir = context.Scratch.NewDir($"kill-line{line}");
            _data = Path.Combine(_dir, "data");
            _served = Path.Combine(_dir, "served");
            Directory.CreateDirectory(Path.Combine(_served, "videos"));
            _server = new FolderServer(_served) { SlowDelay = TimeSpan.FromSeconds(0.4) };
            NewGeneration();
        }

        private string Cache => Path.Combine(_data, "LumoAds");

        public void Dispose()
        {
            _server.Dispose();
            if (_failed)
            {
                _context.Scratch.Keep(_dir);
            }
        }

        /// <summary>
        /// How long into a long run its level is surely completed and saved: twice what a whole level run
        /// takes on this machine now, plus the analytics file's 2 s write interval and a second.
        /// </summary>
        private TimeSpan Settled => TimeSpan.FromSeconds((2 * _gameSeconds) + 3);

        public void RunOnce(int i)
        {
            if (i > 0 && _random.Next(4) == 0)
            {
                NewGeneration();
            }

            WriteDocument();
            var game = _random.Next(10) < 6;
            var args = new List<string> { "--headless", "--data-dir", _data, "--remote-settings", Path.Combine(_dir, "rs.json"), "--seed", i.ToString(CultureInfo.InvariantCulture) };
            args.AddRange(["--promo-server", _server.BaseAddress, "--ad-auto-close", "--ad-load-delay", "0.2", "--ad-seconds", "0.5"]);
            var dump = Path.Combine(_dir, "dump.json");
            File.Delete(dump);
            args.AddRange(["--dump", dump]);
            var level = _level;
            var wrap = level >= Levels;
            var longRun = false;
            if (game)
            {
                if (wrap)
                {
                    level = 0;
                    args.AddRange(["--set", "currentlevel=0"]);
                }

                var script = _context.Repo.Levels[level].Script;
                longRun = _random.Next(10) < 2;
                var frames = longRun ? 2_000_000_000 : LastFrame(script) + 200;
                args.AddRange(["--scene", "Game", "--input", script, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            }
            else
            {
                File.WriteAllText(Path.Combine(_dir, "menu.input"), MenuScript());
                args.AddRange(["--scene", "Menu", "--input", Path.Combine(_dir, "menu.input"), "--frames", "2000000000"]);
            }

            // How the run ends: a kill at a random moment, a stop, or (a level of normal length) its own end.
            var roll = _random.Next(100);
            var end = !game || longRun ? (roll < 65 ? End.Killed : End.Stopped) : roll < 60 ? End.Killed : roll < 75 ? End.Stopped : End.Ended;
            var span = longRun ? Settled.TotalSeconds + 3 : game ? _gameSeconds * 1.2 : 2.5;
            var at = TimeSpan.FromSeconds(_random.NextDouble() * span);
            var partsBefore = Parts();
            var watch = Stopwatch.StartNew();
            using var run = _context.Start(_dir, args);
            if (end == End.Ended)
            {
                if (!run.WaitForExit(TimeSpan.FromSeconds(60)))
                {
                    Fail("a run did not end within 60 s", run);
                    run.Kill();
                }

                _gameSeconds = (_gameSeconds * 0.8) + (watch.Elapsed.TotalSeconds * 0.2);
            }
            else
            {
                if (!run.WaitForExit(at))
                {
                    if (end == End.Killed)
                    {
                        run.Kill();
                    }
                    else
                    {
                        run.Terminate();
                    }
                }
                else if (game)
                {
                    end = End.Ended; // it was over before the moment came
                }

                if (!run.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    Fail("a stopped run did not end within 30 s", run);
                    run.Kill();
                    run.WaitForExit(TimeSpan.FromSeconds(10));
                }
            }

            var elapsed = watch.Elapsed;
            _section.Add("runs");
            _section.Add(end switch { End.Killed => "runs SIGKILLed at a random moment", End.Stopped => "runs stopped with SIGTERM", _ => "runs that ended by themselves" });
            Check(run, end, game, level, wrap, longRun, at, elapsed, partsBefore);
        }

        private void Check(GameProcess run, End end, bool game, int level, bool wrap, bool longRun, TimeSpan at, TimeSpan elapsed, HashSet<string> partsBefore)
        {
            var output = run.Output;
            var killed = end == End.Killed;

            // A stop that lands before the game handles signals ends it as a kill would (exit 143).
            var stoppedEarly = end == End.Stopped && run.ExitCode == 143;
            var clean = !killed && !stoppedEarly;
            Expect(!output.Contains("Unhandled exception", StringComparison.Ordinal), "the run crashed", run);
            if (clean)
            {
                Expect(run.ExitCode == 0, $"exit {run.ExitCode}", run);
            }

            foreach (var l in run.Lines)
            {
                if (l.Contains("] error: ", StringComparison.Ordinal))
                {
                    Fail("an error line: " + l, run);
                }
            }

            var dump = clean && File.Exists(Path.Combine(_dir, "dump.json")) ? ReadDump() : null;
            Expect(!clean || dump is not null, "a run that ended or was stopped wrote no dump", run);

            // Stored settings: always readable; progress only ever one level on, and kept once made.
            var stored = ReadSettings(run);
            // After the last level the run starts over with a preset level 0, which a kill may beat to the disk.
            var before = wrap ? 0 : _level;
            if (stored is { } now)
            {
                var completed = dump?.Events.Contains($"LevelComplete Android: {level}") ?? false;
                var unchanged = wrap && now == _level;
                Expect(unchanged || (now >= before && now <= before + 1), $"currentlevel went from {(wrap ? $"{_level} (set to 0)" : before)} to {now}", run);
                Expect(!completed || now == level + 1, $"the run completed level {level} but stored {now}", run);
                if (game && killed && longRun && at > Settled)
                {
                    Expect(now == level + 1, $"killed {at.TotalSeconds:0.0} s into a long run, level {level} is not stored as completed", run);
                }

                _level = now;
            }

            CheckAnalytics(run, killed || stoppedEarly, dump, game && killed && longRun && at > Settled ? level : null);
            CheckCaches(run, clean, dump?.Frame ?? 0, game, partsBefore);
        }

        private void CheckAnalytics(GameProcess run, bool mayTear, Dump? dump, int? mustHaveLevel)
        {
            var path = Path.Combine(_data, "analytics.jsonl");
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            if (!Expect(bytes.AsSpan().StartsWith(_analytics), "analytics.jsonl lost lines it had", run))
            {
                _analytics = WholeLines(bytes);
                return;
            }

            var added = Encoding.UTF8.GetString(bytes, _analytics.Length, bytes.Length - _analytics.Length);
            var parts = added.Split('\n');
            var events = new List<string>();
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (Event(parts[i]) is { } e)
                {
                    events.Add(e);
                }
                else
                {
                    Fail($"analytics.jsonl holds a line that is not one event: {Show(parts[i])}", run);
                }
            }

            _section.Add("analytics events written", events.Count);
            if (parts[^1].Length > 0)
            {
                if (Expect(mayTear, $"analytics.jsonl ends in a torn line after a run that was not killed: {Show(parts[^1])}", run))
                {
                    _section.Add("torn analytics lines left by kills");
                }
            }

            if (dump is not null)
            {
                // Every event of a run that ended is in the file, in order, at its end.
                Expect(events.Count >= dump.Events.Count && events[^dump.Events.Count..].SequenceEqual(dump.Events),
                    $"the run recorded [{string.Join(", ", dump.Events)}] but wrote [{string.Join(", ", events)}]", run);
            }

            if (mustHaveLevel is { } level)
            {
                Expect(events.Contains($"LevelComplete Android: {level}"), $"killed seconds after completing level {level}, its event is not in the file", run);
            }

            _analytics = WholeLines(bytes);
        }

        private void CheckCaches(GameProcess run, bool clean, long frames, bool game, HashSet<string> partsBefore)
        {
            var temps = Directory.Exists(_data) ? Directory.GetFiles(_data, ".*.tmp").Select(f => Path.GetFileName(f)!).ToList() : [];
            if (clean)
            {
                Expect(temps.Count == 0, $"a run that ended left unfinished writes: {string.Join(", ", temps)}", run);
            }
            else
            {
                _section.Max("most unfinished writes (.tmp) a kill left in the data folder", temps.Count);
            }

            var remote = Path.Combine(_data, "remote-settings.json");
            if (File.Exists(remote))
            {
                Expect(_documents.Contains(File.ReadAllText(remote)), "remote-settings.json is not a document that was served", run);
            }

            if (!Directory.Exists(Cache))
            {
                return;
            }

            foreach (var f in Directory.GetFiles(Cache))
            {
                var name = Path.GetFileName(f);
                if (name.StartsWith('.'))
                {
                    Expect(name.EndsWith(".part", StringComparison.Ordinal), $"an unknown hidden file {name} in the promotion cache", run);
                    continue;
                }

                if (name == "adsData.json")
                {
                    Expect(_catalogues.Contains(File.ReadAllText(f)), "adsData.json is not a catalogue that was served", run);
                }
                else
                {
                    Expect(_videos.TryGetValue(name, out var served) && File.ReadAllBytes(f).AsSpan().SequenceEqual(served), $"the cached video {name} is not the one served", run);
                }
            }

            var parts = Parts();
            if (!clean)
            {
                _section.Max("most .part files left by one kill", parts.Count);
                return;
            }

            // A start removes what kills left; a run's own transfers leave nothing when it ends.
            var started = !game && frames > 0;
            var left = started ? parts : [.. parts.Except(partsBefore)];
            if (Expect(left.Count == 0, $"a run that ended left {string.Join(", ", left)}", run) && started)
            {
                _section.Add(".part files of kills removed by a later start", partsBefore.Count);
            }
        }

        private HashSet<string> Parts() =>
            Directory.Exists(Cache) ? [.. Directory.GetFiles(Cache, ".*.part").Select(f => Path.GetFileName(f)!)] : [];

        private int? ReadSettings(GameProcess run)
        {
            var path = Path.Combine(_data, "settings.json");
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (!Expect(doc.RootElement.ValueKind == JsonValueKind.Object, "settings.json is not an object", run))
                {
                    return null;
                }

                _section.Add("settings files read back");
                return doc.RootElement.TryGetProperty("currentlevel", out var l) && l.TryGetInt32(out var level) ? level : 0;
            }
            catch (JsonException ex)
            {
                Fail($"settings.json is corrupt: {ex.Message}", run);
                return null;
            }
        }

        private Dump? ReadDump()
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "dump.json")));
                var events = new List<string>();
                if (doc.RootElement.TryGetProperty("analytics", out var a))
                {
                    foreach (var e in a.EnumerateArray())
                    {
                        events.Add(e.GetProperty("event").GetString()!);
                    }
                }

                return new Dump(doc.RootElement.GetProperty("frame").GetInt64(), events);
            }
            catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException)
            {
                return null;
            }
        }

        private sealed record Dump(long Frame, List<string> Events);

        /// <summary>A new catalogue of three new videos (one of them slow), so the next runs download.</summary>
        private void NewGeneration()
        {
            _generation++;
            var names = GenerationVideos.Select(n => string.Create(CultureInfo.InvariantCulture, $"g{_generation}{n}.mp4")).ToArray();
            _server.Faults.Clear();
            for (var i = 0; i < names.Length; i++)
            {
                var clip = _context.Clips[(_generation + i) % _context.Clips.Count];
                File.WriteAllBytes(Path.Combine(_served, "videos", names[i]), clip);
                _videos[names[i]] = clip;
            }

            _server.Faults[FolderServer.VideoFolderPath + names[_random.Next(names.Length)]] = Fault.Slow;

            // A store id that is no package identifier: pressing the view's play button sends its event and opens nothing.
            var catalogue = "[\n" + string.Join(",\n", names.Select(n => $"  {{\"gametitle\": \"{n}\", \"androidid\": \"not an id\", \"iosid\": \"\", \"videoname\": \"{n}\"}}")) + "\n]\n";
            File.WriteAllText(Path.Combine(_served, "catalogue.json"), catalogue);
            _catalogues.Add(catalogue);
        }

        /// <summary>A new remote-settings document (padded to a random length, up to 200 KB), so every run caches a new one.</summary>
        private void WriteDocument()
        {
            var pad = new string('x', _random.Next(200_000));
            var text = $"{{\"AdsPriority\": {_random.Next(1, 11)}, \"LumoAdsPriority\": 1, \"RatePriority\": {_random.Next(1, 11)}, \"pad\": \"{pad}\"}}";
            File.WriteAllText(Path.Combine(_dir, "rs.json"), text);
            _documents.Add(text);
        }

        /// <summary>Opens the settings and flips switches; presses the promotion's play button now and then.</summary>
        private string MenuScript()
        {
            var sb = new StringBuilder();
            sb.Append("3 press FullScreenAd/Play\n5 press Canvas/Settings Button\n");
            var frame = 6;
            for (var i = 0; i < 40; i++)
            {
                frame += 1 + _random.Next(200);
                sb.Append(CultureInfo.InvariantCulture, $"{frame} press Canvas/Settings/{_random.Next(3) switch { 0 => "Sound", 1 => "Vibration", _ => "ColorBlind" }}\n");
            }

            return sb.ToString();
        }

        private static long LastFrame(string script)
        {
            var last = File.ReadLines(script).Where(l => l.Length > 0 && char.IsAsciiDigit(l[0])).Last();
            return long.Parse(last.Split(' ')[0], CultureInfo.InvariantCulture);
        }

        private static string? Event(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String
                    && doc.RootElement.TryGetProperty("utc", out var u) && u.ValueKind == JsonValueKind.String
                    ? e.GetString()
                    : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static byte[] WholeLines(byte[] bytes)
        {
            var end = Array.LastIndexOf(bytes, (byte)'\n');
            return end < 0 ? [] : bytes[..(end + 1)];
        }

        private static string Show(string s) => s.Length > 120 ? s[..120] + "…" : s;

        private bool Expect(bool ok, string what, GameProcess run)
        {
            if (!_section.Check(ok, () => $"{what}\n    output:\n      {string.Join("\n      ", run.Lines.TakeLast(10))}\n    folder: {_dir}"))
            {
                _failed = true;
            }

            return ok;
        }

        private bool Fail(string what, GameProcess run) => Expect(false, what, run);
    }
}
