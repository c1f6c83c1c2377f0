using Brannok.Engine.Logging;
using Kavra.Core.Logging;

namespace Kavra.Client.Logging;

/// <summary>Routes the client library's log lines into the engine's log at the matching level.</summary>
public static class EngineLogSink
{
    private static readonly Action<DebugLogLevel, string> Route = Write;

    /// <summary>Attaches the engine's log unless the host already attached a sink of its own.</summary>
    public static void AttachIfNone()
    {
        if (DebugLogger.Sink is null)
        {
            DebugLogger.Sink = Route;
        }
    }

    private static void Write(DebugLogLevel level, string line)
    {
        switch (level)
        {
            case DebugLogLevel.Warning:
                Log.Warning(line);
                break;
            case DebugLogLevel.Error:
                Log.Error(line);
                break;
            default:
                Log.Info(line);
                break;
        }
    }
}
