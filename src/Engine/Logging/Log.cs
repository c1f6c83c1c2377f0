namespace Brannok.Engine.Logging;

/// <summary>Logs to the current runtime's logger, or to <see cref="Logger.Shared"/> when no runtime is current.</summary>
public static class Log
{
    public static Logger Current => EngineRuntime.CurrentOrNull?.Logger ?? Logger.Shared;

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string context) => Current.Exception(exception, context);
}
