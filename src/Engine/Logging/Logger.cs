namespace Brannok.Engine.Logging;

/// <summary>
/// Thread-safe log with sinks (console, file) and listeners, keeping the most recent lines for an in-game console.
/// Callers pass already redacted text: nothing here knows which values are secret.
/// </summary>
public sealed class Logger
{
    public const int DefaultRecentCapacity = 200;

    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = [];
    private readonly Queue<LogLine> _recent = new();
    private readonly int _recentCapacity;
    private readonly TimeProvider _timeProvider;

    public Logger(TimeProvider? timeProvider = null, int recentCapacity = DefaultRecentCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(recentCapacity);
        _timeProvider = timeProvider ?? TimeProvider.System;
        _recentCapacity = recentCapacity;
    }

    /// <summary>The process-wide logger used when no runtime is current; writes to the console.</summary>
    public static Logger Shared { get; } = CreateConsoleLogger();

    /// <summary>Raised on the writing thread, after the sinks; listeners on the main thread must hand over themselves.</summary>
    public event Action<LogLine>? LineWritten;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    public IReadOnlyList<LogLine> RecentLines()
    {
        lock (_gate)
        {
            return [.. _recent];
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string context)
        => Write(LogLevel.Error, $"{context}: {exception}");

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(_timeProvider.GetLocalNow(), level, message ?? "");
        lock (_gate)
        {
            if (_recentCapacity > 0)
            {
                if (_recent.Count == _recentCapacity)
                {
                    _recent.Dequeue();
                }

                _recent.Enqueue(line);
            }

            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with its log; the other sinks still get the line.
                }
            }
        }

        LineWritten?.Invoke(line);
    }

    private static Logger CreateConsoleLogger()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }
}
