using System.Buffers;
using System.Net.WebSockets;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// A WebSocket client: text requests in, binary flag-plus-payload messages out. A message over
/// <see cref="RequestSplitter.MAX_REQUEST_SIZE"/> bytes is refused and the session goes on.
/// </summary>
internal sealed class WebSocketWireConnection(WebSocket socket) : WireConnection
{
    private const int InitialBufferSize = 1024;

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        // Rented small and grown while a message needs it, so an idle session holds little.
        var buffer = ArrayPool<byte>.Shared.Rent(InitialBufferSize);
        try
        {
            var length = 0;
            using var idle = server.StartIdleTimer(stopping);
            while (true)
            {
                if (length == Capacity(buffer) && length < RequestSplitter.MAX_REQUEST_SIZE)
                {
                    buffer = Rent(Math.Min(length * 2, RequestSplitter.MAX_REQUEST_SIZE), buffer, length);
                }

                var tooLarge = length == Capacity(buffer);

                ValueWebSocketReceiveResult result;
                try
                {
                    // The rest of a message too large to hold is read over its own first bytes and dropped.
                    result = await socket.ReceiveAsync(tooLarge ? buffer.AsMemory(0, InitialBufferSize) : buffer.AsMemory(length, Capacity(buffer) - length), idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (idle.Expired)
                {
                    server.ReportIdle(this);
                    return;
                }

                idle.Restart();
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stopping).ConfigureAwait(false);
                    return;
                }
                if (!tooLarge)
                {
                    length += result.Count;
                }
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var answer = tooLarge
                    ? server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)
                    : result.MessageType == WebSocketMessageType.Text
                        ? server.AnswerTo(this, buffer.AsSpan(0, length))
                        : server.Refuse(this, MessageRouter.ERROR_INVALID_DATA);
                length = 0;
                if (buffer.Length > InitialBufferSize)
                {
                    buffer = Rent(InitialBufferSize, buffer, 0);
                }

                await SendAsync(answer).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int Capacity(byte[] buffer) => Math.Min(buffer.Length, RequestSplitter.MAX_REQUEST_SIZE);

    /// <summary>A pooled buffer of <paramref name="size"/> bytes holding the first <paramref name="keep"/> of the one it replaces, which goes back.</summary>
    private static byte[] Rent(int size, byte[] replaced, int keep)
    {
        var rented = ArrayPool<byte>.Shared.Rent(size);
        replaced.AsSpan(0, keep).CopyTo(rented);
        ArrayPool<byte>.Shared.Return(replaced);
        return rented;
    }

    internal override async Task SendAsync(AnswerPayload payload)
    {
        using (payload)
        {
            await _writeLock.WaitAsync().ConfigureAwait(false);
            try
            {
                await socket.SendAsync(payload.WebSocketMessage, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                _writeLock.Release();
            }
        }
    }

    internal override void Abort() => socket.Abort();
}
