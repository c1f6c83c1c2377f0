using System.Collections.Concurrent;
using Kavra.Core.Logging;

namespace Kavra.Tests.Support;

/// <summary>
/// Collects the Kavra log lines written while it is active, from any thread, and checks on disposal
/// that none of them holds a credential value the tests use. Tests using it run in
/// <see cref="NetworkCollection"/>, alone, so the lines are their own.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static volatile LogCapture? s_current;
    private static readonly Action<DebugLogLevel, string> Router = Route;

    private readonly ConcurrentQueue<(DebugLogLevel Level, string Line)> _lines = new();
    private readonly LogCapture? _previous;
    private readonly Action<DebugLogLevel, string>? _previousOutput;

    public LogCapture()
    {
        _previous = s_current;
        _previousOutput = DebugLogger.Sink;
        s_current = this;
        DebugLogger.Sink = Router;
    }

    public IReadOnlyList<(DebugLogLevel Level, string Line)> Lines => [.. _lines];

    public bool Contains(string text) => _lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _lines.Count(l => l.Line.Contains(text, StringComparison.Ordinal));

    public bool Contains(DebugLogLevel level, string text) => _lines.Any(l => l.Level == level && l.Line.Contains(text, StringComparison.Ordinal));

    private static void Route(DebugLogLevel level, string line) => s_current?._lines.Enqueue((level, line));

    public void Dispose()
    {
        s_current = _previous;
        DebugLogger.Sink = _previousOutput;
        foreach (var (_, line) in _lines)
        {
            foreach (var secret in TestSecrets.All)
            {
                Assert.False(line.Contains(secret, StringComparison.Ordinal), "A log line holds a credential value: " + line);
            }
        }
    }
}
