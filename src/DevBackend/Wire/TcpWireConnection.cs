using System.Net.Sockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A TCP client: zero-byte-ended requests in, frames out.</summary>
internal sealed class TcpWireConnection(Socket socket) : WireConnection
{
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);
    private static readonly TimeSpan LINGER = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        var splitter = new RequestSplitter();
        var answers = new List<AnswerPayload>();
        using var idle = server.StartIdleTimer(stopping);
        while (true)
        {
            int count;
            try
            {
                // A read of nothing waits for data without a buffer; the buffer is taken once there is something to read.
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, idle.Token).ConfigureAwait(false);
                count = await _stream.ReadAsync(splitter.FreeSpace, idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (idle.Expired)
            {
                server.ReportIdle(this);
                return;
            }

            if (count == 0)
            {
                return;
            }

            idle.Restart();

            var withinLimit = splitter.Commit(count, request => answers.Add(server.AnswerTo(this, RequestDecoder.TryDecode(request))));
            foreach (var answer in answers)
            {
                await SendAsync(answer).ConfigureAwait(false);
            }

            answers.Clear();
            if (!withinLimit)
            {
                await SendAsync(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)).ConfigureAwait(false);
                await LingeringCloseAsync(stopping).ConfigureAwait(false);
                return;
            }
        }
    }

    /// <summary>
    /// Closing with unread input resets the connection, which could destroy the refusal still in
    /// flight; so the sending side is closed first and the rest of the input drained for a while.
    /// </summary>
    private async Task LingeringCloseAsync(CancellationToken stopping)
    {
        socket.Shutdown(SocketShutdown.Send);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        limit.CancelAfter(LINGER);
        var discard = new byte[16 * 1024];
        try
        {
            while (await _stream.ReadAsync(discard, limit.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
            // The client kept sending; drop it now.
        }
    }

    internal override async Task SendAsync(AnswerPayload payload)
    {
        var frame = AnswerFrame.ForTcp(payload);
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    internal override void Abort() => _stream.Dispose();
}
