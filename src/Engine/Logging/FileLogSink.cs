using System.Text;

namespace Brannok.Engine.Logging;

/// <summary>
/// Appends lines to a log file, each written through at once so a crash keeps everything up to it.
/// Nothing is held back in a buffer: a line the disk refused is lost on its own and cannot fail a later
/// write or the close.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _stream;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (directory != null)
        {
            Directory.CreateDirectory(directory);
        }

        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    public string Path { get; }

    public void Write(LogLine line) => _stream.Write(Encoding.UTF8.GetBytes(line.Format() + Environment.NewLine));

    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Closing a file on a full or vanished disk must not end the game.
        }
    }
}
