using System.Buffers;
using System.Text;

namespace Kavra.Core.Compression;

/// <summary>
/// A received payload's UTF-8 text: the frame's own bytes when it came plain, an array rented from the shared pool
/// when it was inflated. Disposing returns that array; the bytes must not be used after that.
/// </summary>
public readonly struct PayloadText(ArraySegment<byte> bytes, bool pooled) : IDisposable
{
    public ArraySegment<byte> Bytes { get; } = bytes;

    public ReadOnlySpan<byte> Span => Bytes;

    /// <summary>The text as a string, for the rare reader that needs one (a log line).</summary>
    public override string ToString() => Encoding.UTF8.GetString(Bytes);

    public void Dispose()
    {
        if (pooled && Bytes.Array is { } array)
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }
}
