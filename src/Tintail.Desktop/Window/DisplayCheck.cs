using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// Whether the window can open here, asked before it does: the window library crashes the process when it
/// finds no display, so a missing or unreachable X display is told first, with what to do instead.
/// </summary>
/// <remarks>
/// An X server that is taking down a connection at the moment another one comes in may reset the new
/// one, and a busy server is slow to take one down; the window library then crashes too. So a connection
/// refused is tried again a few times, and while the window opens (<see cref="GameWindow.Open"/>) a
/// connection of the check's stays open and makes a round trip before each of the window library's
/// connections (by then the server has dealt with the connections closed before it).
/// </remarks>
internal static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    private const string WhatToDo = "run with --headless (and --frames N or --seconds S) to play without a window, or under a virtual display: xvfb-run -a tintail ...";

    /// <summary>How often a connection the display refuses is tried.</summary>
    public const int Attempts = 5;

    /// <summary>Why no window can open (one line), or null when it can.</summary>
    /// <param name="env">The environment variables.</param>
    /// <param name="openDisplay">Tries to connect to an X display by name: null when it can, else why not.</param>
    /// <param name="pause">Waits between two tries (20 ms each).</param>
    public static string? Problem(Func<string, string?> env, Func<string, string?> openDisplay, Action<TimeSpan>? pause = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(openDisplay);
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "" : " (the window needs X11; under Wayland, XWayland sets it)";
            return $"no display for the window: DISPLAY is not set{wayland}; {WhatToDo}";
        }

        string? why = null;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            why = openDisplay(display);
            if (why is null)
            {
                return null;
            }

            if (attempt < Attempts)
            {
                (pause ?? Thread.Sleep)(TimeSpan.FromMilliseconds(20));
            }
        }

        return $"no display for the window: {why}; {WhatToDo}";
    }

    /// <summary>The check for this machine: only where the window goes through X11.</summary>
    public static string? Problem()
    {
        var problem = Problem(out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// The check for this machine; when the window can open, <paramref name="held"/> is the check's
    /// connection to the display (null where the window does not go through X11), to be closed once the
    /// window is open.
    /// </summary>
    public static string? Problem(out DisplayConnection? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        DisplayConnection? connection = null;
        var problem = Problem(Environment.GetEnvironmentVariable, name => OpenX11Display(name, out connection));
        held = connection;
        return problem;
    }

    /// <summary>Connects to the X display and makes one round trip; null when that worked, with the connection open.</summary>
    private static unsafe string? OpenX11Display(string name, out DisplayConnection? connection)
    {
        connection = null;
        if (!NativeLibrary.TryLoad(X11Library, out var lib))
        {
            return $"the X11 client library {X11Library} is not installed (Debian: apt-get install libx11-6)";
        }

        // The library stays loaded: the window library opens it again in a moment.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XSync", out var sync))
        {
            return $"{X11Library} has no XOpenDisplay";
        }

        var utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(utf8);
            if (display == IntPtr.Zero)
            {
                return $"the X display \"{name}\" (DISPLAY) cannot be opened";
            }

            connection = new DisplayConnection(display, close, sync);
            connection.Settle();
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    /// <summary>An open connection to the X display, closed on dispose.</summary>
    internal sealed class DisplayConnection(IntPtr display, IntPtr close, IntPtr sync) : IDisposable
    {
        private IntPtr _display = display;

        /// <summary>A round trip: when it returns, the server has dealt with the connections closed before it.</summary>
        public unsafe void Settle()
        {
            if (_display != IntPtr.Zero)
            {
                _ = ((delegate* unmanaged<IntPtr, int, int>)sync)(_display, 0);
            }
        }

        public unsafe void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _ = ((delegate* unmanaged<IntPtr, int>)close)(_display);
                _display = IntPtr.Zero;
            }
        }
    }
}
