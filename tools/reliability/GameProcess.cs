using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tintail.Reliability;

/// <summary>One run of the real <c>tintail</c> executable, its output kept line by line as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>The runs not yet disposed, so that a suite stopped with Ctrl+C or SIGTERM can end them.</summary>
    private static readonly ConcurrentDictionary<GameProcess, byte> Live = new();

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private long _peakRss;

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static volatile bool _stopping;

    /// <summary>Kills every run still going and lets no new one start (the suite is being stopped).</summary>
    public static void KillAll()
    {
        _stopping = true;
        lock (Live)
        {
            foreach (var p in Live.Keys)
            {
                p.Kill();
            }
        }
    }

    /// <summary>Every line the run printed on either stream, in the order they were read.</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public string Output => string.Join("\n", _lines);

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The largest resident size seen by <see cref="SampleMemory"/>, in bytes.</summary>
    public long PeakRss => Interlocked.Read(ref _peakRss);

    /// <summary>Starts <paramref name="exe"/> with <paramref name="args"/> in <paramref name="workDir"/>; <paramref name="env"/> null values remove a variable.</summary>
    public static GameProcess Start(string exe, IEnumerable<string> args, string workDir, IReadOnlyDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workDir,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                info.Environment.Remove(k);
            }
            else
            {
                info.Environment[k] = v;
            }
        }

        // Started and noted under the lock the stop takes, so no run starts unnoted while the suite stops.
        lock (Live)
        {
            if (_stopping)
            {
                throw new UsageError("the suite is stopping");
            }

            var game = new GameProcess(Process.Start(info) ?? throw new InvalidOperationException($"{exe} did not start"));
            Live[game] = 0;
            return game;
        }
    }

    /// <summary>Runs to the end (at most <paramref name="timeout"/>, then it is killed) and returns it.</summary>
    public static GameProcess Run(string exe, IEnumerable<string> args, string workDir, TimeSpan timeout, IReadOnlyDictionary<string, string?>? env = null)
    {
        var p = Start(exe, args, workDir, env);
        if (!p.WaitForExit(timeout))
        {
            p.Kill();
            p.WaitForExit(TimeSpan.FromSeconds(10));
            p.Add($"reliability: the run was killed after {timeout.TotalSeconds:0} s");
        }

        return p;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        _process.WaitForExit(); // the output streams are read to their end
        return true;
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/> or the run ends; true when it was seen.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (HasLine(text))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return HasLine(text);
            }

            Thread.Sleep(10);
        }

        return false;
    }

    public bool HasLine(string text)
    {
        foreach (var l in _lines)
        {
            if (l.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>SIGKILL: the process ends on the spot, as in a crash or a power cut of the program.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>SIGTERM: the game ends the run after the frame in progress.</summary>
    public void Terminate()
    {
        if (_process.HasExited)
        {
            return;
        }

        // The shell's own kill: no separate kill program is needed.
        // (The run may end meanwhile: then the shell's "No such process" is of no interest.)
        using var kill = Process.Start(new ProcessStartInfo("sh", ["-c", "kill -TERM \"$1\" 2>/dev/null", "sh", _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false });
        kill?.WaitForExit();
    }

    /// <summary>Notes the process's resident size now (Linux), for <see cref="PeakRss"/>; 0 when it cannot be read.</summary>
    public long SampleMemory()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    var bytes = kb * 1024;
                    if (bytes > Interlocked.Read(ref _peakRss))
                    {
                        Interlocked.Exchange(ref _peakRss, bytes);
                    }

                    return bytes;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // The process has ended, or this is not Linux.
        }

        return 0;
    }

    public void Dispose()
    {
        Live.TryRemove(this, out _);
        if (!_process.HasExited)
        {
            Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }
}
