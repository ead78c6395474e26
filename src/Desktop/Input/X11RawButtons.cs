using System.Runtime.InteropServices;
using OldHouse.Platform;

namespace OldHouse.Desktop.Input;

/// <summary>
/// Mouse button presses as X11 reports them (XInput 2 raw events, on a connection of our own), so a click pressed and
/// released between two polls of the window, which raylib's button state never shows, still counts. Only on X11;
/// anywhere else, or if the server lacks XInput 2, it stays off and the window's own button state is all there is.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    // XGenericEventCookie as Xlib lays it out on a 64-bit machine.
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    // The head of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern int XFlush(nint display);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    nint display;
    int opcode;

    X11RawButtons(nint display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>The listener, or null where there is no X11 with XInput 2 (said once in the log).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (sizeof(nint) != 8) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2; // raw events reach the root window whatever grabs the pointer from 2.1 on
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major * 10 + minor < 21)
            {
                XCloseDisplay(d);
                Log.Info("input: no XInput 2 on this display; a click inside one frame may be missed");
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("input: X11 raw mouse buttons unavailable (" + ex.Message + "); a click inside one frame may be missed");
            return null;
        }
    }

    /// <summary>Hands each button press since the last read to <paramref name="pressed"/> (0 left, 1 right, 2 middle).</summary>
    public void Read(ButtonSamples pressed, bool count)
    {
        if (display == 0) return;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (count && cookie->evtype == XI_RawButtonPress && cookie->data != null)
            {
                // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are the wheel's steps.
                int button = ((XIRawEventHead*)cookie->data)->detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0) pressed.Queued(button);
            }
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
