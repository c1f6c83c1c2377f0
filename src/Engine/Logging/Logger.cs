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

    public IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (_gate)
            {
                return [.. _sinks];
            }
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
                catch (Exception)
                {
                    // A sink that fails (a full disk, a closed file) must not take the game down with its log;
                    // the other sinks still get the line.
                }
            }
        }

        LineWritten?.Invoke(line);
    }

    public const string ApplicationLogFileName = "brannok.log";
    public const string PreviousApplicationLogFileName = "brannok.previous.log";

    /// <summary>
    /// The game's logger: console plus <see cref="ApplicationLogFileName"/> in the data folder; the previous
    /// run's file is kept as <see cref="PreviousApplicationLogFileName"/>. When the file cannot be opened
    /// the logger still writes to the console and says why.
    /// </summary>
    public static Logger CreateForApplication(string dataDirectory, TimeProvider? timeProvider = null)
    {
        var logger = new Logger(timeProvider);
        logger.AddSink(new ConsoleLogSink());
        var path = System.IO.Path.Combine(dataDirectory, ApplicationLogFileName);
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, System.IO.Path.Combine(dataDirectory, PreviousApplicationLogFileName), overwrite: true);
            }

            logger.AddSink(new FileLogSink(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The log file '{path}' cannot be written ({exception.Message}); logging to the console only.");
        }

        return logger;
    }

    private static Logger CreateConsoleLogger()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }
}
