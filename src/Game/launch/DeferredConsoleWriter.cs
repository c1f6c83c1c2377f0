using System.Text;

namespace Brannok.Launch;

/// <summary>
/// One of the console's writers, taken at its first use: setting the console up costs the main thread milliseconds
/// that a windowed start, which prints nothing before its first frame, need not spend before its window opens (the
/// log's first line sets it up on the thread that prepares the game).
/// </summary>
internal sealed class DeferredConsoleWriter(Func<TextWriter> console) : TextWriter
{
    private readonly Lazy<TextWriter> _writer = new(console);

    public override Encoding Encoding => _writer.Value.Encoding;

    public override void Write(char value) => _writer.Value.Write(value);

    public override void Write(string? value) => _writer.Value.Write(value);

    public override void WriteLine(string? value) => _writer.Value.WriteLine(value);

    public override void Flush()
    {
        if (_writer.IsValueCreated)
        {
            _writer.Value.Flush();
        }
    }
}
