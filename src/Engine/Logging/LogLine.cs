namespace Brannok.Engine.Logging;

public readonly record struct LogLine(DateTimeOffset Time, LogLevel Level, string Message)
{
    /// <summary>The line as written to the console and the log file.</summary>
    public string Format() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelTag(Level)}] {Message}";

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Log",
    };
}
