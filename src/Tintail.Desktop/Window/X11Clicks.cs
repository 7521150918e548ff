using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// The left button's presses and releases as the X server sends them, read on a connection of our own
/// (XInput 2 raw events on the root window, which any client may take and which carry no grab). The
/// window library keeps only the button's state at each frame, so a press and release that both arrive
/// between two frames (a touchpad tap, a fast click) leave no trace there; this sees them. Where there is
/// no X server, or it lacks XInput 2, <see cref="Open"/> gives null and clicks are as the library sees them.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const string LibX11 = X11Display.LibX11;
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private bool _held;
    private bool _noticed;

    private X11Clicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display the window runs on, or null (not X11, no XInput 2.2, or any failure).</summary>
    public static X11Clicks? Open(Log log)
    {
        try
        {
            var display = X11Display.Open();
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = X11Display.XCloseDisplay(display);
                log.Info("Input: the X server has no XInput 2.2; a press and release within one frame may be missed.");
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, X11Display.XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = X11Display.XCloseDisplay(display);
                log.Info("Input: the X server refused the raw button events; a press and release within one frame may be missed.");
                return null;
            }

            // XFlush, XNextEvent and XCloseDisplay report nothing in their results (errors reach Xlib's
            // error handler instead), so those are discarded.
            _ = XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info($"Input: {ex.Message}; a press and release within one frame may be missed.");
            return null;
        }
    }

    /// <summary>
    /// Reads the left button's events since the last call and counts the clicks the library missed: a
    /// press and its release between which the library never saw the button (<paramref name="librarySawButton"/>
    /// is whether it reports the button pressed, held or released in this frame).
    /// </summary>
    public int MissedClicks(bool librarySawButton)
    {
        if (_held && librarySawButton)
        {
            _noticed = true;
        }

        var missed = 0;
        var ev = stackalloc byte[192]; // XEvent
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || !XGetEventData(_display, ev))
            {
                continue;
            }

            var type = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            var button = data is null ? 0 : *(int*)(data + 56); // XIRawEvent.detail
            if (button == LeftButton && type == XIRawButtonPress)
            {
                _held = true;
                _noticed = librarySawButton;
            }
            else if (button == LeftButton && type == XIRawButtonRelease && _held)
            {
                if (!_noticed)
                {
                    missed++;
                }

                _held = false;
            }

            XFreeEventData(_display, ev);
        }

        return missed;
    }

    public void Dispose() => _ = X11Display.XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
