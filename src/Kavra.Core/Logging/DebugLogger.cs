using System.Globalization;

namespace Kavra.Core.Logging;

/// <summary>
/// The backend client's log facade: stamps each line with the UTC time and hands it to the attached
/// <see cref="Sink"/> at one of three levels. Safe to call from any thread. It does not filter: lines that
/// show a message pass it through <see cref="SecretRedactor"/> first. Without a sink nothing is formatted,
/// so callers can skip building costly texts by checking <see cref="IsActive"/>.
/// </summary>
public static class DebugLogger
{
    public const int DEFAULT_SIZE = 12;

    private static volatile Action<DebugLogLevel, string>? sink;
    private static volatile TimeProvider clock = TimeProvider.System;

    public static bool IsEnabled { get; set; } = true;

    public static int FontSize { get; set; } = DEFAULT_SIZE;

    /// <summary>Where styled lines go; none until the host attaches one.</summary>
    public static Action<DebugLogLevel, string>? Sink
    {
        get => sink;
        set => sink = value;
    }

    /// <summary>Whether a line logged now reaches anybody.</summary>
    public static bool IsActive => IsEnabled && sink is not null;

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
        {
            text = $"<size={FontSize}>{text}</size>";
        }

        var stamp = Clock.GetUtcNow().ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        return $"<i>{stamp}</i> {text}\n";
    }

    private static void Write(DebugLogLevel level, object? message)
    {
        var target = sink;
        if (IsEnabled && target is not null)
        {
            target(level, ApplyStyle(message));
        }
    }
}
