/*
 * Tells the sink a line's severity; DebugLogger itself drops none by level.
 */
namespace Kavra.Core.Logging;

public enum DebugLogLevel
{
    Info,
    Warning,
    Error,
}
