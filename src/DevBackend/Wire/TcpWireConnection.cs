using System.Net.Sockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A TCP client: zero-byte-ended requests in, frames out.</summary>
internal sealed class TcpWireConnection(Socket socket) : WireConnection
{
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        var splitter = new RequestSplitter();
        var answers = new List<AnswerPayload>();
        using var idle = server.StartIdleTimer(stopping);
        while (true)
        {
            int count;
            Memory<byte> read;
            try
            {
                // A read of nothing waits for data without a buffer; the buffer is taken once there is something to read.
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, idle.Token).ConfigureAwait(false);
                read = splitter.FreeSpace;
                count = await _stream.ReadAsync(read, idle.Token).ConfigureAwait(false);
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

            void Answer() => splitter.Commit(count,
                request => answers.Add(server.AnswerTo(this, RequestDecoder.TryDecode(request))),
                () => answers.Add(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)));
            if (read.Span[..count].Count((byte)0) < 2)
            {
                Answer();
            }
            else if (!server.Together(Answer))
            {
                // The answers would report writes that were not kept; the client resends them on a new connection.
                server.ReportLostCommit(this);
                return;
            }
            foreach (var answer in answers)
            {
                await SendAsync(answer).ConfigureAwait(false);
            }

            answers.Clear();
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
