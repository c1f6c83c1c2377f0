namespace Brannok.Engine.Logging;

/// <summary>Where formatted log lines go. Called under the logger's lock, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
