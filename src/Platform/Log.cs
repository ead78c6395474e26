namespace OldHouse.Platform;

public enum LogLevel { Debug, Info, Warning, Error, None }

/// <summary>The one log: stderr, quiet by default, never per frame.</summary>
public static class Log
{
    /// <summary>Warning unless OLDHOUSE_LOG names another level (debug, info, warning, error, none).</summary>
    public static LogLevel Level = Enum.TryParse<LogLevel>(Environment.GetEnvironmentVariable("OLDHOUSE_LOG"), true, out var l) ? l : LogLevel.Warning;

    /// <summary>Lines also go here when set (tests and the in-game console read them).</summary>
    public static Action<LogLevel, string>? Sink;

    static readonly HashSet<string> once = new();

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message the first time its key is seen in this run.</summary>
    public static void Once(LogLevel level, string key, string message)
    {
        lock (once)
            if (!once.Add(key)) return;
        Write(level, message);
    }

    public static void Write(LogLevel level, string message)
    {
        Sink?.Invoke(level, message);
        if (level < Level) return;
        Console.Error.WriteLine($"[{level}] {message}");
    }
}
