using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// The desktop's work area, the screen less its panels and docks, as the window manager publishes it
/// (_NET_WORKAREA of the current desktop on the X root window). Null where there is no X server or no
/// window manager that says (a bare Xvfb): the monitors' own sizes then stand for it.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    private const string LibX11 = X11Display.LibX11;
    private const IntPtr XaCardinal = 6;

    public static PixelRect? Get()
    {
        try
        {
            var display = X11Display.Open();
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var root = X11Display.XDefaultRootWindow(display);
                var desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [var d] ? (int)d : 0;
                var areas = Cardinals(display, root, "_NET_WORKAREA", 4 * (desktop + 1));
                if (areas.Length < 4 * (desktop + 1))
                {
                    return null;
                }

                var a = areas.AsSpan(4 * desktop, 4);
                return a[2] > 0 && a[3] > 0 ? new PixelRect((int)a[0], (int)a[1], (int)a[2], (int)a[3]) : null;
            }
            finally
            {
                // XCloseDisplay and XFree always give the same result: there is nothing to check.
                _ = X11Display.XCloseDisplay(display);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    // A 32-bit-format property comes back as C longs.
    private static long[] Cardinals(IntPtr display, IntPtr window, string name, int count)
    {
        var atom = XInternAtom(display, name, onlyIfExists: true);
        if (atom == IntPtr.Zero)
        {
            return [];
        }

        byte* data = null;
        try
        {
            if (XGetWindowProperty(display, window, atom, 0, count, false, XaCardinal, out _, out var format, out var items, out _, out data) != 0 || format != 32 || data is null)
            {
                return [];
            }

            var values = new long[(int)Math.Min((ulong)count, items)];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = ((nint*)data)[i];
            }

            return values;
        }
        finally
        {
            if (data is not null)
            {
                _ = XFree(data);
            }
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(
        IntPtr display,
        IntPtr window,
        IntPtr property,
        nint offset,
        nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete,
        IntPtr type,
        out IntPtr actualType,
        out int actualFormat,
        out ulong items,
        out ulong bytesAfter,
        out byte* data);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);
}
