/*
 * Tells the logger's output which severity a log line has.
 */
namespace Kavra.Core;

public enum DebugLogLevel
{
    Info,
    Warning,
    Error,
}
