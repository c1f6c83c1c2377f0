using System.Net.WebSockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A WebSocket client: text requests in, binary flag-plus-payload messages out.</summary>
internal sealed class WebSocketWireConnection(WebSocket socket) : WireConnection
{
    private static readonly TimeSpan LINGER = TimeSpan.FromSeconds(2);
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

            if (length == buffer.Length)
            {
                await SendAsync(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)).ConfigureAwait(false);
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, stopping).ConfigureAwait(false);
                return;
            }

            ValueWebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(length), idle.Token).ConfigureAwait(false);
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
            length += result.Count;
            if (!result.EndOfMessage)
            {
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
