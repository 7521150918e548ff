using System.Runtime.InteropServices;

namespace Tintail.Desktop.Tests;

/// <summary>
/// A connection to the X display held while the window tests run. An X server that loses its last
/// client resets itself (unless started with -noreset), and a window that opens during the reset
/// fails, or crashes the window library and the test host with it; each window test closes its window,
/// so without this the next test's window opens at just that moment. Held, the server never resets.
/// </summary>
public sealed class DisplayHold : IDisposable
{
    private IntPtr _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            // No X11 library: the window tests say so themselves.
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);
}
