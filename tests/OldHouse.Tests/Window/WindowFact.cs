using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>
/// A test that opens a real window. Skipped, with the reason, when no display can be had (no DISPLAY and no xvfb-run);
/// with OLDHOUSE_REQUIRE_DISPLAY=1 (CI) it runs anyway, so a missing Xvfb fails instead of hiding.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.WhyNoDisplay() is { } why && !DesktopProcess.DisplayRequired) Skip = why;
    }

    /// <summary>A program the test drives the window with (xdotool); skipped without it, as without a display.</summary>
    public string? Needs
    {
        get => null;
        init
        {
            if (value != null && DesktopProcess.FindOnPath(value) == null && !DesktopProcess.DisplayRequired)
                Skip ??= $"{value} is not installed (Debian: {value}); set {DesktopProcess.RequireDisplayVariable}=1 to fail instead";
        }
    }
}

/// <summary>The table-of-cases form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopProcess.WhyNoDisplay() is { } why && !DesktopProcess.DisplayRequired) Skip = why;
    }
}
