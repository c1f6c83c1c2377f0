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
        // Small to start and grown while a message needs it, so an idle session holds little.
        var buffer = new byte[InitialBufferSize];
        var length = 0;
        using var idle = server.StartIdleTimer(stopping);
        while (true)
        {
            if (length == buffer.Length && buffer.Length < RequestSplitter.MAX_REQUEST_SIZE)
            {
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, RequestSplitter.MAX_REQUEST_SIZE));
            }

            var tooLarge = length == buffer.Length;

            ValueWebSocketReceiveResult result;
            try
            {
                // The rest of a message too large to hold is read over its own first bytes and dropped.
                result = await socket.ReceiveAsync(tooLarge ? buffer.AsMemory(0, InitialBufferSize) : buffer.AsMemory(length), idle.Token).ConfigureAwait(false);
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

            if (tooLarge)
            {
                length = 0;
                buffer = new byte[InitialBufferSize];
                await SendAsync(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)).ConfigureAwait(false);
                continue;
            }

            var request = result.MessageType == WebSocketMessageType.Text ? RequestDecoder.TryDecode(buffer.AsSpan(0, length)) : null;
            length = 0;
            if (buffer.Length > InitialBufferSize)
            {
                buffer = new byte[InitialBufferSize];
            }

            await SendAsync(server.AnswerTo(this, request)).ConfigureAwait(false);
        }
    }

    internal override async Task SendAsync(AnswerPayload payload)
    {
        var message = AnswerFrame.ForWebSocket(payload);
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    internal override void Abort() => socket.Abort();
}
