using System.Buffers;

namespace Kavra.Core.Text;

/// <summary>
/// Bytes written into an array rented from the shared pool: the first <see cref="Length"/> bytes are the content.
/// Disposing returns the array; the bytes must not be used after that.
/// </summary>
public readonly struct PooledBytes(byte[] array, int length) : IDisposable
{
    public byte[] Array { get; } = array;

    public int Length { get; } = length;

    public Span<byte> Span => Array.AsSpan(0, Length);

    public ArraySegment<byte> Segment => new(Array, 0, Length);

    public void Dispose()
    {
        if (Array is not null)
        {
            ArrayPool<byte>.Shared.Return(Array);
        }
    }
}
