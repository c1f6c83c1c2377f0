/*
 * Severity that picks a line's tag and console stream.
 */
namespace Brannok.Engine.Logging;

public enum LogLevel
{
    /// <summary>
    /// Printed as "Log", not "Info".
    /// </summary>
    Info,
    Warning,
    Error,
}
