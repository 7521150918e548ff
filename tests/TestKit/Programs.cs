using System.Diagnostics;
using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>Other programs a test runs to their end (a tool, the game's executable), and what they printed.</summary>
public static class Programs
{
    /// <summary>The path of <paramref name="name"/> in a folder of PATH, or null when no folder holds it.</summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>How long a program may run unless a test says otherwise.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The exit code and what the program printed on its two outputs.</summary>
    public sealed record Outcome(int ExitCode, string Output, string Errors)
    {
        /// <summary>Both outputs, standard output first.</summary>
        public string Printed => Output + Errors;
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> to its end; <paramref name="prepare"/> may
    /// change the start (its environment, say). Fails, and ends it, when it runs over <paramref name="limit"/>.
    /// </summary>
    public static Outcome Run(string program, IEnumerable<string> args, Action<ProcessStartInfo>? prepare = null, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        prepare?.Invoke(info);
        using var p = Process.Start(info) ?? throw new XunitException($"{program} could not be started");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit ?? Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new XunitException($"{program} did not end within {(limit ?? Limit).TotalSeconds:0} s");
        }

        p.WaitForExit();
        return new Outcome(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs <paramref name="program"/> as <see cref="Run"/> does and fails unless it exits 0, with what it said.</summary>
    public static Outcome Succeed(string program, IEnumerable<string> args, Action<ProcessStartInfo>? prepare = null, TimeSpan? limit = null)
    {
        var list = args.ToList();
        var outcome = Run(program, list, prepare, limit);
        Assert.True(outcome.ExitCode == 0, $"{program} {string.Join(' ', list)}: exit {outcome.ExitCode}: {outcome.Printed}");
        return outcome;
    }
}
