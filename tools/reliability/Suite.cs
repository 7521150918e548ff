using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tintail.Reliability;

/// <summary>How long and how hard the suite runs.</summary>
internal sealed record SuiteOptions
{
    /// <summary>Zero: the short form (CI). Otherwise the time the long form spends, shared by its sections.</summary>
    public TimeSpan Long { get; init; }

    public ulong Seed { get; init; } = 1;

    /// <summary>Sections to run (empty: all).</summary>
    public IReadOnlySet<string> Only { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Runs of the game at the same time.</summary>
    public int Jobs { get; init; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>Where the scratch folders go (the system's temporary folder unless given).</summary>
    public string? ScratchRoot { get; init; }

    public bool IsLong => Long > TimeSpan.Zero;
}

/// <summary>What one section found: how many checks, the figures it reached and the failures with what to look at.</summary>
internal sealed class Section(string name)
{
    private readonly ConcurrentQueue<string> _failures = new();
    private readonly ConcurrentDictionary<string, long> _figures = new(StringComparer.Ordinal);
    private long _checks;

    public string Name { get; } = name;

    public long Checks => Interlocked.Read(ref _checks);

    public IReadOnlyCollection<string> Failures => _failures;

    public IReadOnlyDictionary<string, long> Figures => _figures;

    public TimeSpan Elapsed { get; set; }

    /// <summary>Counts one check; when <paramref name="ok"/> is false, records why.</summary>
    public bool Check(bool ok, Func<string> why)
    {
        Interlocked.Increment(ref _checks);
        if (!ok)
        {
            _failures.Enqueue(why());
        }

        return ok;
    }

    public void Fail(string why) => Check(false, () => why);

    public void Add(string figure, long amount = 1) => _figures.AddOrUpdate(figure, amount, (_, v) => v + amount);

    public void Max(string figure, long value) => _figures.AddOrUpdate(figure, value, (_, v) => Math.Max(v, value));
}

/// <summary>Temporary folders of one suite run, removed at the end unless kept for a failure.</summary>
internal sealed class Scratch(string? under) : IDisposable
{
    private readonly string _root = under is null
        ? Directory.CreateTempSubdirectory("tintail-reliability-").FullName
        : Directory.CreateDirectory(Path.Combine(under, "tintail-reliability-" + Guid.NewGuid().ToString("N")[..8])).FullName;
    private readonly ConcurrentBag<string> _kept = [];
    private int _next;

    public string Root => _root;

    public string NewDir(string label)
    {
        var dir = Path.Combine(_root, string.Create(CultureInfo.InvariantCulture, $"{Interlocked.Increment(ref _next):0000}-{label}"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Keep(string dir) => _kept.Add(dir);

    public bool AnyKept => !_kept.IsEmpty;

    public void Dispose()
    {
        if (!_kept.IsEmpty)
        {
            return;
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Shared by the sections: the repository, the options, scratch folders and a few real video clips.</summary>
internal sealed class SuiteContext(Repo repo, SuiteOptions options, Scratch scratch)
{
    private readonly Lazy<byte[][]> _clips = new(() => [Clip("testsrc2"), Clip("mandelbrot"), Clip("rgbtestsrc")]);

    public Repo Repo { get; } = repo;

    public SuiteOptions Options { get; } = options;

    public Scratch Scratch { get; } = scratch;

    /// <summary>Three different one-second MP4 clips made with the system's ffmpeg.</summary>
    public IReadOnlyList<byte[]> Clips => _clips.Value;

    /// <summary>Whether the game sees this machine online (an interface other than loopback is up): promotions sync only then.</summary>
    public static bool Online()
    {
        foreach (var i in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            if (i.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                && i.NetworkInterfaceType is not (System.Net.NetworkInformation.NetworkInterfaceType.Loopback or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the game to its end (at most <paramref name="timeout"/>, default 60 s) in <paramref name="dir"/>.</summary>
    public GameProcess Run(string dir, IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? env = null) =>
        GameProcess.Run(Repo.Tintail, args, dir, timeout ?? TimeSpan.FromSeconds(60), env);

    public GameProcess Start(string dir, IEnumerable<string> args) => GameProcess.Start(Repo.Tintail, args, dir);

    private static byte[] Clip(string source)
    {
        var path = Path.Combine(Path.GetTempPath(), "tintail-reliability-clip-" + Guid.NewGuid().ToString("N") + ".mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source + "=size=48x32:rate=10", "-t", "1", "-pix_fmt", "yuv420p", path })
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info) ?? throw new UsageError("ffmpeg did not start");
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new UsageError("ffmpeg could not make a clip: " + errors);
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new UsageError("ffmpeg is needed to make the promotion clips (Debian package ffmpeg)");
        }

        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
