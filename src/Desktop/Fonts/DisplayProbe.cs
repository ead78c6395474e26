using System.Runtime.InteropServices;

namespace OldHouse.Desktop.Fonts;

/// <summary>
/// Asks the X server for a display with OpenGL before raylib is let near it: raylib 5.5 goes on initialising GL after
/// GLFW fails (no DISPLAY, unreachable server, no GLX) and the process dies of a segfault instead of an error.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not. Only X11 is probed (the GLFW build raylib ships).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "DISPLAY is not set (no X server; run under xvfb-run -a)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is not installed";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "libGL.so.1 (OpenGL) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryPtr))
            return "libX11/libGL lack XOpenDisplay/glXQueryExtension";

        var open = (delegate* unmanaged<nint, nint>)openPtr;
        var close = (delegate* unmanaged<nint, int>)closePtr;
        var query = (delegate* unmanaged<nint, int*, int*, int>)queryPtr;
        nint display = open(0);
        if (display == 0) return $"cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
        int error, eventBase;
        bool glx = query(display, &error, &eventBase) != 0;
        close(display);
        return glx ? null : "the X server has no GLX (OpenGL) extension";
    }
}
