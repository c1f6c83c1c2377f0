namespace Brannok.Engine.Logging;

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line.Format());
    }
}
