using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Net;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// A message server on the game-server wire format: a TCP listener on loopback, plus WebSocket
/// sessions handed over by the HTTP host. Every request gets exactly one answer from <see cref="Router"/>.
/// </summary>
public sealed class WireServer(string name, MessageRouter router) : IAsyncDisposable
{
    private readonly CancellationTokenSource mStopping = new();
    private readonly ConcurrentDictionary<WireConnection, Task> mConnections = new();
    private TcpListener? mListener;
    private Task mAcceptLoop = Task.CompletedTask;

    public string Name { get; } = name;

    public MessageRouter Router { get; } = router;

    /// <summary>The bound TCP port; valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>The path of this server's WebSocket endpoint on the HTTP host.</summary>
    public string WebSocketPath => "/wss_" + Port + "/";

    public Action<string>? Log { get; set; }

    public int ConnectionCount => mConnections.Count;

    public void Start(int port)
    {
        mListener = new TcpListener(IPAddress.Loopback, port);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = AcceptLoop(mListener, mStopping.Token);
    }

    /// <summary>Serves one accepted WebSocket until it closes.</summary>
    public Task ServeWebSocketAsync(WebSocket socket)
    {
        var connection = new WebSocketWireConnection(socket);
        return Serve(connection, () => connection.RunAsync(this, mStopping.Token));
    }

    /// <summary>Decodes, routes and encodes one request; a request that cannot be read is refused.</summary>
    internal AnswerPayload AnswerTo(WireConnection connection, ExpandoObject? request)
    {
        if (request == null)
            return Refuse(connection, MessageRouter.ERROR_INVALID_DATA);
        var answer = Router.Answer(connection, request);
        try
        {
            return AnswerPayload.FromMessage(answer);
        }
        catch (AnswerTooLargeException e)
        {
            Log?.Invoke($"[{Name}] {e.Message}");
            var refusal = MessageRouter.Compose(connection, answer.SafeGetString("type", ""), answer["_requestID"],
                MessageRouter.Error(MessageRouter.ERROR_ANSWER_TOO_LARGE));
            return AnswerPayload.FromMessage(refusal);
        }
    }

    internal AnswerPayload Refuse(WireConnection connection, string errorCode)
    {
        Log?.Invoke($"[{Name}] refused a request on {connection.ConnectionId}: {errorCode}");
        return AnswerPayload.FromMessage(MessageRouter.Refusal(connection, errorCode));
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true;
            var connection = new TcpWireConnection(socket);
            _ = Serve(connection, () => connection.RunAsync(this, stopping));
        }
    }

    private async Task Serve(WireConnection connection, Func<Task> run)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        mConnections[connection] = ended.Task;
        try
        {
            await run().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log?.Invoke($"[{Name}] connection {connection.ConnectionId} ended: {e.Message}");
        }
        finally
        {
            mConnections.TryRemove(connection, out _);
            connection.Abort();
            ended.SetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mStopping.CancelAsync().ConfigureAwait(false);
        mListener?.Stop();
        await mAcceptLoop.ConfigureAwait(false);
        foreach (var connection in mConnections.Keys)
            connection.Abort();
        await Task.WhenAll(mConnections.Values).ConfigureAwait(false);
        mStopping.Dispose();
    }
}
