using System.Security.Cryptography;

namespace Kavra.Client.Transport;

/// <summary>
/// The plain (after TLS) stream under a WebSocket connection, with one gate around every write. The
/// platform socket writes each frame in one write, so a frame written through the same gate never lands
/// inside another: that is how a ping frame is sent on demand, which the platform socket does not offer.
/// </summary>
internal sealed class FrameGateStream(Stream inner) : Stream
{
    // FIN + ping opcode, then the mask bit with a zero payload length; a client's frames are always masked.
    private const byte PING_OPCODE = 0x89;
    private const byte MASKED_EMPTY = 0x80;

    private readonly SemaphoreSlim _gate = new(1, 1);

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Writes an empty ping frame between two frames of the connection.</summary>
    public async Task WritePingAsync()
    {
        var frame = new byte[6];
        frame[0] = PING_OPCODE;
        frame[1] = MASKED_EMPTY;
        RandomNumberGenerator.Fill(frame.AsSpan(2));
        await WriteAsync(frame).ConfigureAwait(false);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        _gate.Wait();
        try
        {
            inner.Write(buffer, offset, count);
        }
        finally
        {
            _gate.Release();
        }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            _gate.Dispose();
        }

        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        _gate.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
