using System.Buffers;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// Cuts the TCP request stream at its zero bytes. A request that has not ended within
/// <see cref="MAX_REQUEST_SIZE"/> bytes is dropped up to its zero byte, and the stream goes on with
/// the request after it. Its buffer is rented from the shared pool while a request is incomplete.
/// </summary>
public sealed class RequestSplitter : IDisposable
{
    public const int MAX_REQUEST_SIZE = 64 * 1024;

    /// <summary>The first room given for a read; it doubles while a request needs more.</summary>
    private const int InitialSize = 4 * 1024;

    // Nothing is held between requests: an idle connection costs no buffer. Rented arrays may be larger than
    // asked for; no more than MAX_REQUEST_SIZE of one is used.
    private byte[] _pending = [];
    private int _pendingLength;

    // Inside a request that was too large: its bytes are dropped until its zero byte.
    private bool _dropping;

    /// <summary>Bytes held for this connection now.</summary>
    public int BufferSize => _pending.Length;

    /// <summary>Room for the next read; the caller reads into it and reports the count to <see cref="Commit"/>.</summary>
    public Memory<byte> FreeSpace
    {
        get
        {
            if (_pendingLength == Capacity && Capacity < MAX_REQUEST_SIZE)
            {
                var grown = ArrayPool<byte>.Shared.Rent(Math.Clamp(_pending.Length * 2, InitialSize, MAX_REQUEST_SIZE));
                _pending.AsSpan(0, _pendingLength).CopyTo(grown);
                Release();
                _pending = grown;
            }

            return _pending.AsMemory(_pendingLength, Capacity - _pendingLength);
        }
    }

    private int Capacity => Math.Min(_pending.Length, MAX_REQUEST_SIZE);

    /// <summary>
    /// Takes <paramref name="count"/> newly read bytes and hands every complete request to
    /// <paramref name="onRequest"/>, without its zero byte, and each request too large to hold to
    /// <paramref name="onTooLarge"/>, in the order they came. False when a request was too large.
    /// </summary>
    public bool Commit(int count, Action<ReadOnlySpan<byte>> onRequest, Action? onTooLarge = null)
    {
        var withinLimit = true;
        var scanFrom = _pendingLength;
        _pendingLength += count;
        var start = 0;
        for (var i = scanFrom; i < _pendingLength; i++)
        {
            if (_pending[i] != 0)
            {
                continue;
            }

            if (_dropping)
            {
                _dropping = false;
            }
            else
            {
                onRequest(_pending.AsSpan(start, i - start));
            }
            start = i + 1;
        }
        if (_dropping)
        {
            start = _pendingLength;
        }
        if (start > 0)
        {
            _pending.AsSpan(start, _pendingLength - start).CopyTo(_pending);
            _pendingLength -= start;
        }
        if (_pendingLength == MAX_REQUEST_SIZE)
        {
            withinLimit = false;
            _dropping = true;
            _pendingLength = 0;
            onTooLarge?.Invoke();
        }
        if (_pendingLength == 0)
        {
            Release();
        }
        return withinLimit;
    }

    private void Release()
    {
        if (_pending.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_pending);
            _pending = [];
        }
    }

    public void Dispose()
    {
        _pendingLength = 0;
        Release();
    }
}
