/*
 * Serves one TCP client in a read, answer, send loop. RunAsync passes received bytes to the
 * splitter, which calls back for each complete request; the callbacks add answers to a list in
 * arrival order. SendAllAsync sends that list before the next read starts. Pushed messages enter
 * through SendAsync, so both paths meet at the write lock in WriteAsync.
 */
using System.Buffers;
using System.Net.Sockets;

namespace Brannok.DevBackend.Wire;

/// <summary>A TCP client: zero-byte-ended requests in, frames out.</summary>
internal sealed class TcpWireConnection(Socket socket) : WireConnection
{
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public async Task RunAsync(WireServer server, CancellationToken stopping)
    {
        using var splitter = new RequestSplitter();
        var answers = new List<AnswerPayload>();
        using var idle = server.StartIdleTimer(stopping);
        // Made once per connection, not once per read.
        var count = 0;
        Action<ReadOnlySpan<byte>> onRequest = request => answers.Add(server.AnswerTo(this, request));
        Action onTooLarge = () => answers.Add(server.Refuse(this, MessageRouter.ERROR_REQUEST_TOO_LARGE));
        // Captures the variable count, not its value, so each call commits the size of the latest
        // read.
        Action answer = () => splitter.Commit(count, onRequest, onTooLarge);
        try
        {
            while (true)
            {
                Memory<byte> read;
                try
                {
                    // A read of nothing waits for data without a buffer; the buffer is taken once there is something to read.
                    await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, idle.Token).ConfigureAwait(false);
                    // Asked for anew before each read, since Commit may have returned the previous
                    // array to the pool.
                    read = splitter.FreeSpace;
                    count = await _stream.ReadAsync(read, idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (idle.Expired)
                {
                    server.ReportIdle(this);
                    return;
                }

                // FreeSpace is never empty here, so a count of 0 means the client has finished
                // sending.
                if (count == 0)
                {
                    return;
                }

                idle.Restart();
                // Each zero byte ends a request: "a0b0" with two zeros can complete two, which
                // must share one commit, while fewer than two need no grouping.
                if (read.Span[..count].Count((byte)0) < 2)
                {
                    answer();
                }
                else if (!server.Together(answer))
                {
                    // The answers would report writes that were not kept; the client resends them on a new connection.
                    server.ReportLostCommit(this);
                    return;
                }

                await SendAllAsync(answers).ConfigureAwait(false);
            }
        }
        finally
        {
            // Reached with answers left when the shared commit failed or a handler threw; they
            // still need disposal.
            foreach (var unsent in answers)
            {
                unsent.Dispose();
            }
        }
    }

    /// <summary>The answers to one read leave in one write; each is disposed, and the list emptied.</summary>
    private async Task SendAllAsync(List<AnswerPayload> answers)
    {
        if (answers.Count == 0)
        {
            return;
        }
        if (answers.Count == 1)
        {
            var only = answers[0];
            // Emptied before sending because SendAsync disposes the payload even on failure, and
            // RunAsync's cleanup would otherwise dispose it again.
            answers.Clear();
            await SendAsync(only).ConfigureAwait(false);
            return;
        }

        var length = 0;
        foreach (var answer in answers)
        {
            length += answer.TcpFrame.Length;
        }

        var frames = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var at = 0;
            foreach (var answer in answers)
            {
                // Frames of 10 and 20 bytes land at 0 and 10, giving a length of 30; the rented
                // array may be longer, so only that part is written.
                answer.TcpFrame.Span.CopyTo(frames.AsSpan(at));
                at += answer.TcpFrame.Length;
                answer.Dispose();
            }

            answers.Clear();
            await WriteAsync(frames.AsMemory(0, length)).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frames);
        }
    }

    internal override async Task SendAsync(AnswerPayload payload)
    {
        using (payload)
        {
            await WriteAsync(payload.TcpFrame).ConfigureAwait(false);
        }
    }

    private async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        // One writer at a time, so a push cannot land inside another frame.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// The stream owns the socket, so this closes both.
    /// </summary>
    internal override void Abort() => _stream.Dispose();
}
