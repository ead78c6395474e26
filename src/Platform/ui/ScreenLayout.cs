namespace OldHouse.Platform;

/// <summary>Where the shell's own panels go, so that the content's on-screen controls can keep clear of them.</summary>
public static class ScreenLayout
{
    /// <summary>The console is a panel across the top, at most this share of the window's height: the joystick and the
    /// buttons live in the lower part.</summary>
    public const float ConsoleHeightShare = 0.5f;
}
