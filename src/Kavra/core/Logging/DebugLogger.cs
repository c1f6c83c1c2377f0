using System.Globalization;

namespace Kavra.Core;

/// <summary>
/// The backend client's log facade: stamps each line with the UTC time and hands it to <see cref="Output"/>
/// at one of three levels. Safe to call from any thread. It does not filter: lines that show a message
/// pass it through <see cref="SecretRedactor"/> first.
/// </summary>
public static class DebugLogger
{
    public const int DEFAULT_SIZE = 12;

    private static volatile Action<DebugLogLevel, string> output = WriteToEngineLog;
    private static volatile TimeProvider clock = TimeProvider.System;

    public static bool IsEnabled { get; set; } = true;

    public static int FontSize { get; set; } = DEFAULT_SIZE;

    /// <summary>Where styled lines go; by default the engine's log.</summary>
    public static Action<DebugLogLevel, string> Output
    {
        get => output;
        set => output = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock that stamps lines.</summary>
    public static TimeProvider Clock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Log(object? message) => Write(DebugLogLevel.Info, message);

    public static void LogWarning(object? message) => Write(DebugLogLevel.Warning, message);

    public static void LogError(object? message) => Write(DebugLogLevel.Error, message);

    public static string ApplyStyle(object? message)
    {
        var text = message?.ToString() ?? string.Empty;
        if (FontSize != DEFAULT_SIZE)
            text = $"<size={FontSize}>{text}</size>";
        var stamp = Clock.GetUtcNow().ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        return $"<i>{stamp}</i> {text}\n";
    }

    private static void Write(DebugLogLevel level, object? message)
    {
        if (IsEnabled)
            Output(level, ApplyStyle(message));
    }

    private static void WriteToEngineLog(DebugLogLevel level, string line)
    {
        switch (level)
        {
            case DebugLogLevel.Warning:
                Brannok.Engine.Logging.Log.Warning(line);
                break;
            case DebugLogLevel.Error:
                Brannok.Engine.Logging.Log.Error(line);
                break;
            default:
                Brannok.Engine.Logging.Log.Info(line);
                break;
        }
    }
}
