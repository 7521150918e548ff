using System.ComponentModel;
using System.Diagnostics;

namespace Tintail.Desktop.Promo;

/// <summary>
/// Starts a helper program (a decoder, a sound player) that cannot outlive the game, however the game
/// ends: a normal exit, an exception, or a kill that runs none of its code. The program runs under a
/// small POSIX shell whose standard input is a pipe only the game holds open. A process's pipes close
/// when it dies, for whatever reason, so the shell's read of that pipe returns then, and it kills the
/// program; when the program ends first, the shell ends with it. <see cref="Release"/> closes the pipe
/// on purpose. Where there is no <c>/bin/sh</c> the program is started directly.
/// </summary>
internal static class TetheredProcess
{
    private const string Shell = "/bin/sh";

    /// <summary>
    /// The program ("$@") runs with /dev/null as its input; a watcher reads the game's pipe (fd 3) and kills
    /// the program at the pipe's end. The shell's own errors (a job killed) go nowhere, the program's to
    /// the game.
    /// </summary>
    private const string Watch =
        "exec 3<&0 </dev/null; \"$@\" 3<&- & c=$!; "
        + "(read -r _ <&3; kill -KILL \"$c\") >/dev/null 2>&1 & w=$!; exec 3<&- 2>/dev/null; "
        + "wait \"$c\"; s=$?; kill -KILL \"$w\"; exit \"$s\"";

    /// <summary>Whether programs are started under the watching shell here.</summary>
    public static bool Watched => !OperatingSystem.IsWindows() && File.Exists(Shell);

    /// <summary>Starts <paramref name="info"/>'s program tethered to this process (its output and errors redirected as asked).</summary>
    /// <exception cref="Win32Exception">The program or the shell could not be started.</exception>
    public static Process Start(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var p = new Process { StartInfo = Wrap(info) };
        p.Start();
        return p;
    }

    /// <summary>The start of <paramref name="info"/>'s program under the watching shell (the same start where there is none).</summary>
    /// <exception cref="ArgumentException">The arguments are given as one string rather than as a list.</exception>
    public static ProcessStartInfo Wrap(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.Arguments.Length > 0)
        {
            throw new ArgumentException("the program's arguments go in ArgumentList, one by one", nameof(info));
        }

        if (!Watched)
        {
            return info;
        }

        var wrapped = new ProcessStartInfo(Shell)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = info.RedirectStandardOutput,
            RedirectStandardError = info.RedirectStandardError,
        };
        foreach (var a in (string[])["-c", Watch, "tintail-tether", info.FileName, .. info.ArgumentList])
        {
            wrapped.ArgumentList.Add(a);
        }

        return wrapped;
    }

    /// <summary>
    /// Ends a program started by <see cref="Start"/> at once: its tether is let go (the watcher kills the
    /// program) and the shell is killed. A single kill signal each, never a stop: a stopped program
    /// would neither run nor notice that its reader is gone.
    /// </summary>
    public static void Release(Process? p)
    {
        if (p is null)
        {
            return;
        }

        try
        {
            if (p.StartInfo.RedirectStandardInput)
            {
                p.StandardInput.Close();
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // The pipe is gone already.
        }

        Kill(p);
    }

    /// <summary>Sends the process one kill signal (not to a tree: the .NET tree kill stops each process before it looks for its children).</summary>
    public static void Kill(Process? p)
    {
        if (p is null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }
}
