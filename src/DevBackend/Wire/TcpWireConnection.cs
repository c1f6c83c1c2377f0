using System.Net.Sockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A TCP client: zero-byte-ended requests in, frames out.</summary>
internal sealed class TcpWireConnection(Socket socket) : WireConnection
{
    private readonly NetworkStream mStream = new(socket, ownsSocket: true);
    private readonly SemaphoreSlim mWriteLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        var splitter = new RequestSplitter();
        var answers = new List<AnswerPayload>();
        while (true)
        {
            var count = await mStream.ReadAsync(splitter.FreeSpace, stopping).ConfigureAwait(false);
            if (count == 0)
                return;
            var withinLimit = splitter.Commit(count, request => answers.Add(server.AnswerTo(this, RequestDecoder.TryDecode(request))));
            foreach (var answer in answers)
                await SendAsync(answer).ConfigureAwait(false);
            answers.Clear();
            if (!withinLimit)
            {
                await SendAsync(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE)).ConfigureAwait(false);
                return;
            }
        }
    }

    internal override async Task SendAsync(AnswerPayload payload)
    {
        var frame = AnswerFrame.ForTcp(payload);
        await mWriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await mStream.WriteAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            mWriteLock.Release();
        }
    }

    internal override void Abort() => mStream.Dispose();
}
