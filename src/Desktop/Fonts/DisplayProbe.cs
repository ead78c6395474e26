using System.Runtime.InteropServices;

namespace OldHouse.Desktop.Fonts;

/// <summary>
/// Asks the X server for a display with OpenGL before raylib is let near it: raylib 5.5 goes on initialising GL after
/// GLFW fails (no DISPLAY, unreachable server, no GLX) and the process dies of a segfault instead of an error.
/// The probe's connection is held until the window has its own: a fresh Xvfb resets when its last client leaves,
/// and a window opened during that reset fails the same deadly way.
/// </summary>
public sealed unsafe class DisplayProbe : IDisposable
{
    /// <summary>How long a server that is still starting is waited for.</summary>
    static readonly TimeSpan StartWait = TimeSpan.FromSeconds(2);

    nint display;
    readonly delegate* unmanaged<nint, int> close;

    /// <summary>The default screen's size in pixels, or 0 when unknown (not X11).</summary>
    public int screenWidth { get; }
    public int screenHeight { get; }

    DisplayProbe(nint display, delegate* unmanaged<nint, int> close, int width, int height)
    {
        this.display = display;
        this.close = close;
        screenWidth = width;
        screenHeight = height;
    }

    /// <summary>
    /// Opens and holds a connection; null and why not when a window cannot be opened. Only X11 is probed (the GLFW
    /// build raylib ships); elsewhere the probe holds nothing.
    /// </summary>
    public static DisplayProbe? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, null, 0, 0);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "DISPLAY is not set (no X server; run under xvfb-run -a)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11.so.6 is not installed"; return null; }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { why = "libGL.so.1 (OpenGL) is not installed"; return null; }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screenPtr)
            || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var widthPtr)
            || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var heightPtr)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryPtr))
        {
            why = "libX11/libGL lack XOpenDisplay/glXQueryExtension";
            return null;
        }

        var open = (delegate* unmanaged<nint, nint>)openPtr;
        var closeDisplay = (delegate* unmanaged<nint, int>)closePtr;
        var query = (delegate* unmanaged<nint, int*, int*, int>)queryPtr;
        nint d = open(0);
        // A server that is starting (or resetting) refuses for a moment.
        for (long t0 = Environment.TickCount64; d == 0 && Environment.TickCount64 - t0 < StartWait.TotalMilliseconds;)
        {
            Thread.Sleep(50);
            d = open(0);
        }
        if (d == 0) { why = $"cannot open X display '{name}'"; return null; }
        int error, eventBase;
        if (query(d, &error, &eventBase) == 0)
        {
            closeDisplay(d);
            why = "the X server has no GLX (OpenGL) extension";
            return null;
        }
        int screen = ((delegate* unmanaged<nint, int>)screenPtr)(d);
        int w = ((delegate* unmanaged<nint, int, int>)widthPtr)(d, screen);
        int h = ((delegate* unmanaged<nint, int, int>)heightPtr)(d, screen);
        return new DisplayProbe(d, closeDisplay, w, h);
    }

    /// <summary>Closes the probe's connection; call once the window is open (or has failed to).</summary>
    public void Dispose()
    {
        if (display != 0) close(display);
        display = 0;
    }
}
