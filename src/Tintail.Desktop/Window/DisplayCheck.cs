using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// Whether the window can open here, asked before it does: the window library crashes the process when it
/// finds no display, so a missing or unreachable X display is told first, with what to do instead.
/// </summary>
internal static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    private const string WhatToDo = "run with --headless (and --frames N or --seconds S) to play without a window, or under a virtual display: xvfb-run -a tintail ...";

    /// <summary>Why no window can open (one line), or null when it can.</summary>
    /// <param name="env">The environment variables.</param>
    /// <param name="openDisplay">Tries to connect to an X display by name: null when it can, else why not.</param>
    public static string? Problem(Func<string, string?> env, Func<string, string?> openDisplay)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(openDisplay);
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "" : " (the window needs X11; under Wayland, XWayland sets it)";
            return $"no display for the window: DISPLAY is not set{wayland}; {WhatToDo}";
        }

        return openDisplay(display) is { } why ? $"no display for the window: {why}; {WhatToDo}" : null;
    }

    /// <summary>The check for this machine: only where the window goes through X11.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable, OpenX11Display) : null;

    /// <summary>Connects to the X display and closes the connection again; null when that worked.</summary>
    private static unsafe string? OpenX11Display(string name)
    {
        if (!NativeLibrary.TryLoad(X11Library, out var lib))
        {
            return $"the X11 client library {X11Library} is not installed (Debian: apt-get install libx11-6)";
        }

        // The library stays loaded: the window library opens it again in a moment.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return $"{X11Library} has no XOpenDisplay";
        }

        var utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(utf8);
            if (connection == IntPtr.Zero)
            {
                return $"the X display \"{name}\" (DISPLAY) cannot be opened";
            }

            _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }
}
