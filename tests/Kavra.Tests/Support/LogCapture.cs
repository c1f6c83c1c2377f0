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
    private static volatile LogCapture? Current;
    private static readonly Action<DebugLogLevel, string> Router = Route;

    private readonly ConcurrentQueue<(DebugLogLevel Level, string Line)> mLines = new();
    private readonly LogCapture? mPrevious;
    private readonly Action<DebugLogLevel, string>? mPreviousOutput;

    public LogCapture()
    {
        mPrevious = Current;
        mPreviousOutput = DebugLogger.Sink;
        Current = this;
        DebugLogger.Sink = Router;
    }

    public IReadOnlyList<(DebugLogLevel Level, string Line)> Lines => [.. mLines];

    public bool Contains(string text) => mLines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => mLines.Count(l => l.Line.Contains(text, StringComparison.Ordinal));

    public bool Contains(DebugLogLevel level, string text) => mLines.Any(l => l.Level == level && l.Line.Contains(text, StringComparison.Ordinal));

    private static void Route(DebugLogLevel level, string line) => Current?.mLines.Enqueue((level, line));

    public void Dispose()
    {
        Current = mPrevious;
        DebugLogger.Sink = mPreviousOutput;
        foreach (var (_, line) in mLines)
        {
            foreach (var secret in TestSecrets.All)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), "A log line holds a credential value: " + line);
        }
    }
}
