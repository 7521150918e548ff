/*
 * Times world frames against two settings stores and prints a row for each pair of store and frame
 * kind. Run gives each pair a folder of its own and passes it to Measure, which seeds the store,
 * builds a world whose Setter makes the SetInt calls, warms up and then times the batches. The
 * store is flushed before each reading of its write counter, because one of the two writes in the
 * background. The exit code rests only on bytes and writes in the background store's frames that
 * change nothing; timings are reported but not judged.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Bench;

/// <summary>
/// What stored settings cost a frame: a frame whose one component calls <c>SetInt</c> twice (as the finish
/// and a scene load do), with the values changing or the same, and a frame that sets nothing. Measured for
/// the file store (changes handed to a background writer at the end of the frame) and, for comparison, for
/// a store that writes and flushes the whole file inside each call, as the store did before.
/// </summary>
internal static class SettingsBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 500);
        var batches = Option(args, "--batches", 5);
        var dir = Directory.CreateTempSubdirectory("tintail-bench-settings-").FullName;
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"settings: {batches} batches of {frames} frames after the JIT has settled; the file holds the game's six keys"));
            Console.WriteLine("store                  frame                   frame µs (min / median / max)  slowest µs  bytes/frame  file writes");
            var ok = true;
            foreach (var kind in new[] { Kind.InTheFrame, Kind.AfterTheFrame })
            {
                foreach (var frame in new[] { Frame.TwoChanged, Frame.TwoUnchanged, Frame.NoSet })
                {
                    var r = Measure(Path.Combine(dir, $"{kind}-{frame}"), kind, frame, frames, batches);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{Label(kind),-22} {Label(frame),-22} {r.Micros.Format("F2"),30}  {r.Slowest,10:F1}  {r.Bytes,11:F1}  {r.Writes,11}"));
                    // Only the background store is held to zero, and only where no value changes:
                    // changed values have to reach the file, and the other store writes even when
                    // a value stays the same.
                    if (kind == Kind.AfterTheFrame && frame != Frame.TwoChanged)
                    {
                        // Both tests are exact: a single byte or write over the whole measurement
                        // fails the run, while the remaining rows are still measured and printed.
                        ok &= r.Bytes == 0 && r.Writes == 0;
                    }
                }
            }

            Console.WriteLine(ok ? "OK" : "UNCHANGED VALUES WRITTEN OR A STEADY FRAME ALLOCATES");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private enum Kind
    {
        InTheFrame,
        AfterTheFrame,
    }

    private enum Frame
    {
        TwoChanged,
        TwoUnchanged,
        NoSet,
    }

    private static string Label(Kind k) => k == Kind.InTheFrame ? "written in the call" : "after the frame";

    private static string Label(Frame f) => f switch
    {
        Frame.TwoChanged => "two SetInt, changed",
        Frame.TwoUnchanged => "two SetInt, unchanged",
        _ => "no SetInt",
    };

    /// <summary>
    /// Returns the mean frame time of each batch as a spread, the slowest single frame, the bytes
    /// allocated per frame and the total of file writes. Frames and batches must be at least 1,
    /// which Option ensures, since both are divisors.
    /// </summary>
    private static Result Measure(string folder, Kind kind, Frame frame, int frames, int batches)
    {
        var path = Path.Combine(folder, FileSettingsStore.FileName);
        ISettingsStore store = kind == Kind.InTheFrame ? new WrittenInTheCall(path) : new FileSettingsStore(path);
        // The first two values are the ones Setter writes while its _n is 0, so in the unchanged
        // case even the first tick stores nothing new.
        store.SetInt("currentlevel", 5);
        store.SetInt("Random", 2);
        store.SetInt("IsSoundOn", 1);
        store.SetInt("IsVibrateOn", 1);
        store.SetInt("LumoAdsPriority", 10);
        store.SetString("NotificationTime", "21:30");
        var world = new World(new WorldOptions { Settings = store });
        var setter = world.Create("Setter").Add<Setter>();
        setter.Change = frame == Frame.TwoChanged;
        setter.Enabled = frame != Frame.NoSet;

        // Warm-up until the JIT has settled, then the batches.
        new JitWarmup().Run(() =>
        {
            for (var i = 0; i < frames; i++)
            {
                world.Step(Dt);
            }
        });

        // Writes still pending from the seeding and the warm-up must land before the counter is
        // read, or they would be charged to the measured frames.
        store.Flush(world.Log);
        var writesBefore = Writes(store);

        var times = new double[batches];
        var slowest = 0.0;
        long bytes = 0;
        for (var b = 0; b < batches; b++)
        {
            // Counts this thread's allocations only, so what a background writer allocates on its
            // own thread is not in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                world.Step(Dt);
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }

            times[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Brings in the writes the measured frames left pending, so that the difference covers
        // them.
        store.Flush(world.Log);
        var writes = Writes(store) - writesBefore;
        // The cast keeps fractions: 100 bytes over 5 batches of 500 frames give 0.04, where
        // integer division would give 0 and hide them from the check in Run. Writes stay a total:
        // two calls a frame written at once make 5000 over those 2500 frames.
        return new Result(Spread.Of(times), slowest, (double)bytes / (frames * batches), writes);
    }

    private static int Writes(ISettingsStore store) => store switch
    {
        FileSettingsStore f => f.Writes,
        WrittenInTheCall w => w.Writes,
        _ => 0,
    };

    /// <summary>
    /// Falls back when the flag is absent, has no value after it, or the value is not a whole
    /// number above zero, so "--frames 0" runs with 500.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private readonly record struct Result(Spread Micros, double Slowest, double Bytes, int Writes);

    /// <summary>Sets two keys in its tick: new values each frame, or the ones they hold.</summary>
    private sealed class Setter : Component
    {
        public bool Change;
        /// <summary>
        /// Alternates between 1 and 0 when Change is set, giving the pairs 6 and 3, then 5 and 2,
        /// so both keys differ from the frame before. Otherwise it stays 0.
        /// </summary>
        private int _n;

        protected internal override void OnTick()
        {
            if (Change)
            {
                _n = 1 - _n;
            }

            World.Settings.SetInt("currentlevel", 5 + _n);
            World.Settings.SetInt("Random", 2 + _n);
        }
    }

    /// <summary>The former store: every call, changed value or not, rewrites and flushes the whole file before it returns.</summary>
    private sealed class WrittenInTheCall(string path) : ISettingsStore
    {
        private readonly MemorySettingsStore _values = new();

        public int Writes { get; private set; }

        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            _values.SetInt(key, value);
            Write();
        }

        public void SetString(string key, string value)
        {
            _values.SetString(key, value);
            Write();
        }

        public bool HasKey(string key) => _values.HasKey(key);

        public void DeleteKey(string key)
        {
            _values.DeleteKey(key);
            Write();
        }

        public IReadOnlyDictionary<string, object> Snapshot() => _values.Snapshot();

        public void EndOfFrame(Log log)
        {
        }

        /// <summary>
        /// Nothing is ever pending here, because each setter has already written the file when it
        /// returns.
        /// </summary>
        public void Flush(Log log)
        {
        }

        private void Write()
        {
            using var write = AtomicFile.Begin(path);
            // The inner block ends before the newline and the commit because disposing the JSON
            // writer is what pushes its buffered text into the stream.
            using (var writer = new Utf8JsonWriter(write.Stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in Snapshot())
                {
                    if (value is int i)
                    {
                        writer.WriteNumber(key, i);
                    }
                    else
                    {
                        // Anything that is not an int must be a string, or the cast throws before
                        // the commit and the write is not counted.
                        writer.WriteString(key, (string)value);
                    }
                }

                writer.WriteEndObject();
            }

            write.Stream.Write("\n"u8);
            write.Commit();
            Writes++;
        }
    }
}
