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
}

/// <summary>The table-of-cases form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopProcess.WhyNoDisplay() is { } why && !DesktopProcess.DisplayRequired) Skip = why;
    }
}
