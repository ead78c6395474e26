namespace OldHouse.Platform;

/// <summary>Clock of one host: scaled frame time, time since start, the fixed step.</summary>
public sealed class GameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public float timeScale = 1f;
    public int frameCount;
    public const float FixedStep = 0.02f;
    public bool inFixedStep;
    public float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startStamp).TotalSeconds;
    readonly long startStamp = System.Diagnostics.Stopwatch.GetTimestamp();
}

/// <summary>The frame time and the time since start, in game seconds.</summary>
public static class Time
{
    static GameClock C => GameHost.Require.time;

    /// <summary>Seconds of the current frame (the fixed step inside FixedUpdate), scaled.</summary>
    public static float deltaTime => C.inFixedStep ? GameClock.FixedStep * C.timeScale : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime => GameClock.FixedStep;
    /// <summary>Game seconds since the host started.</summary>
    public static float time => C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = MathF.Max(0, value); }
    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
}

/// <summary>Frame-rate requests a component may make; the desktop shell honours them.</summary>
public static class Application
{
    /// <summary>Frames per second the shell aims for; 0 or less means as fast as it can.</summary>
    public static int targetFrameRate { get => GameHost.Require.targetFrameRate; set => GameHost.Require.targetFrameRate = value; }
    public static string identifier => AppServices.identifier;
    public static string version => AppServices.version;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width => GameHost.Require.screenWidth;
    public static int height => GameHost.Require.screenHeight;
    /// <summary>Full screen or windowed; the desktop applies a change on its next frame.</summary>
    public static bool fullScreen { get => GameHost.Require.FullScreen; set => GameHost.Require.FullScreen = value; }
}

/// <summary>Display settings a component may change.</summary>
public static class QualitySettings
{
    /// <summary>0: do not wait for the display refresh.</summary>
    public static int vSyncCount { get => GameHost.Require.vSyncCount; set => GameHost.Require.vSyncCount = value; }
}
