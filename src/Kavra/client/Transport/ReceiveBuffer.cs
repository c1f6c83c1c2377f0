namespace Kavra.Client.Transport;

/// <summary>
/// Bytes received but not yet consumed by the frame reader. Consumed bytes are dropped from the front
/// on the next append, so between chunks the buffer holds only what is still unread.
/// </summary>
public sealed class ReceiveBuffer
{
    private byte[] mBytes;
    private int mReadPosition;
    private int mLength;

    public ReceiveBuffer(int capacity) => mBytes = new byte[capacity];

    public int Capacity => mBytes.Length;

    public int Unread => mLength - mReadPosition;

    public void Append(ReadOnlySpan<byte> chunk)
    {
        Compact();
        if (mLength + chunk.Length > mBytes.Length)
        {
            Array.Resize(ref mBytes, Math.Max(mBytes.Length * 2, mLength + chunk.Length));
        }

        chunk.CopyTo(mBytes.AsSpan(mLength));
        mLength += chunk.Length;
    }

    /// <summary>The next <paramref name="count"/> unread bytes, which count as read afterwards.</summary>
    public ArraySegment<byte> Read(int count)
    {
        if (count > Unread)
        {
            throw new InvalidOperationException($"{count} bytes requested, {Unread} unread");
        }

        var segment = new ArraySegment<byte>(mBytes, mReadPosition, count);
        mReadPosition += count;
        return segment;
    }

    public void Clear()
    {
        mReadPosition = 0;
        mLength = 0;
    }

    private void Compact()
    {
        if (mReadPosition == 0)
        {
            return;
        }

        mBytes.AsSpan(mReadPosition, Unread).CopyTo(mBytes);
        mLength = Unread;
        mReadPosition = 0;
    }
}
