using System.Buffers;
using Kavra.Core.Text;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// A write-only stream into an array rented from the shared pool, grown by renting a larger one. The bytes before
/// <c>start</c> are left for the caller (a frame header). <see cref="Detach"/> hands the array over.
/// </summary>
internal sealed class PooledBufferStream(int start, int capacity) : Stream
{
    private byte[]? _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(start, capacity));
    private int _length = start;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var array = _buffer ?? throw new ObjectDisposedException(nameof(PooledBufferStream));
        if (_length + buffer.Length > array.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(array.Length * 2, _length + buffer.Length));
            array.AsSpan(0, _length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(array);
            _buffer = array = grown;
        }

        buffer.CopyTo(array.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>The array and what was written into it (with the room before it); the stream holds nothing afterwards.</summary>
    public PooledArray<byte> Detach()
    {
        var array = _buffer ?? throw new ObjectDisposedException(nameof(PooledBufferStream));
        _buffer = null;
        return new PooledArray<byte>(array, _length);
    }

    protected override void Dispose(bool disposing)
    {
        if (_buffer is { } array)
        {
            _buffer = null;
            ArrayPool<byte>.Shared.Return(array);
        }

        base.Dispose(disposing);
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
