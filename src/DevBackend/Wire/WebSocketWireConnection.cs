using System.Net.WebSockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A WebSocket client: text requests in, binary flag-plus-payload messages out.</summary>
internal sealed class WebSocketWireConnection(WebSocket socket) : WireConnection
{
    private static readonly TimeSpan LINGER = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        var buffer = new byte[RequestSplitter.MAX_REQUEST_SIZE];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                await SendAsync(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)).ConfigureAwait(false);
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, stopping).ConfigureAwait(false);
                return;
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), stopping).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stopping).ConfigureAwait(false);
                return;
            }
            length += result.Count;
            if (!result.EndOfMessage)
            {
                continue;
            }

            var request = result.MessageType == WebSocketMessageType.Text ? RequestDecoder.TryDecode(buffer.AsSpan(0, length)) : null;
            length = 0;
            await SendAsync(server.AnswerTo(this, request)).ConfigureAwait(false);
        }
    }

    /// <summary>A full close handshake (draining what the client still sends), bounded in time.</summary>
    private async Task CloseAsync(WebSocketCloseStatus status, CancellationToken stopping)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        limit.CancelAfter(LINGER);
        try
        {
            await socket.CloseAsync(status, null, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client did not answer the close; the connection is dropped.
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
