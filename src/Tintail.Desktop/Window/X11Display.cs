using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// A connection of our own to the X server the window runs on, for what the window library does not
/// say (<see cref="X11Clicks"/>, <see cref="X11WorkArea"/>).
/// </summary>
internal static partial class X11Display
{
    public const string LibX11 = "libX11.so.6";

    /// <summary>
    /// The display named by DISPLAY, or zero where this is not Linux, DISPLAY is unset or the server refuses.
    /// A machine without libX11 throws <see cref="DllNotFoundException"/> (or the like): callers catch it.
    /// </summary>
    public static IntPtr Open() =>
        !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? IntPtr.Zero
            : XOpenDisplay(IntPtr.Zero);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
