/*
 * Checks that EngineLogSink fills an empty DebugLogger.Sink, passes lines on at their own level,
 * and leaves a sink alone that is already set.
 */
using Brannok.Engine.Logging;
using Kavra.Client.Logging;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Logging;

/// <summary>The sink is class-wide, so these run with the other tests that swap it.</summary>
[Collection(nameof(NetworkCollection))]
public sealed class EngineLogSinkTests
{
    [Fact]
    public void Attached_sink_writes_at_the_same_level_and_never_replaces_a_host_sink()
    {
        var previous = DebugLogger.Sink;
        var seen = new List<LogLine>();
        void Collect(LogLine line)
        {
            // Guards the list because LineWritten may be raised from another thread.
            lock (seen)
            {
                seen.Add(line);
            }
        }
        Log.Current.LineWritten += Collect;
        try
        {
            // AttachIfNone only acts on an empty slot, so the slot is cleared first.
            DebugLogger.Sink = null;
            EngineLogSink.AttachIfNone();
            DebugLogger.LogWarning("[EngineLogSinkTests] marker");

            Action<DebugLogLevel, string> host = static (_, _) => { };
            DebugLogger.Sink = host;
            EngineLogSink.AttachIfNone();
            Assert.Same(host, DebugLogger.Sink);
        }
        finally
        {
            // Both the event and the sink outlive this test, so they are put back even when an
            // assertion fails.
            Log.Current.LineWritten -= Collect;
            DebugLogger.Sink = previous;
        }
        Assert.Contains(seen, line => line.Level == LogLevel.Warning && line.Message.Contains("[EngineLogSinkTests] marker", StringComparison.Ordinal));
    }
}
