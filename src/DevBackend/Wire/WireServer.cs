using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Net;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// A message server on the game-server wire format: a TCP listener on loopback, plus WebSocket
/// sessions handed over by the HTTP host. Every request gets exactly one answer from <see cref="Router"/>.
/// </summary>
public sealed class WireServer(string name, MessageRouter router) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<WireConnection, Task> _connections = new();
    private TcpListener? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _refusingSaid;

    public string Name { get; } = name;

    public MessageRouter Router { get; } = router;

    /// <summary>The bound TCP port; valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>The path of this server's WebSocket endpoint on the HTTP host.</summary>
    public string WebSocketPath => "/wss_" + Port + "/";

    public Action<string>? Log { get; set; }

    /// <summary>A live client sends at least its heartbeat every half minute or so; a silent one is dropped after this.</summary>
    public static readonly TimeSpan DEFAULT_IDLE_TIMEOUT = TimeSpan.FromMinutes(2);

    /// <summary>Far above what a development machine's players and load tests open at once.</summary>
    public const int DEFAULT_MAX_CONNECTIONS = 8192;

    /// <summary>How long a connection may stay silent before it is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = DEFAULT_IDLE_TIMEOUT;

    /// <summary>The clock of <see cref="IdleTimeout"/>.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Connections served at once; one more is closed as soon as it arrives.</summary>
    public int MaxConnections { get; init; } = DEFAULT_MAX_CONNECTIONS;

    /// <summary>
    /// Runs the handling of several requests read at once so that their writes share one commit; false
    /// when that commit failed, and the answers must not be sent. By default each handler stands alone.
    /// </summary>
    public Func<Action, bool> Together { get; init; } = body =>
    {
        body();
        return true;
    };

    public int ConnectionCount => _connections.Count;

    /// <summary>Raised once per connection when it has ended, whichever side ended it.</summary>
    public event Action<WireConnection>? ConnectionClosed;

    public void Start(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoop(_listener, _stopping.Token);
    }

    /// <summary>Serves one accepted WebSocket until it closes.</summary>
    public Task ServeWebSocketAsync(WebSocket socket)
    {
        if (IsFull())
        {
            socket.Abort();
            return Task.CompletedTask;
        }

        var connection = new WebSocketWireConnection(socket);
        return Serve(connection, () => connection.RunAsync(this, _stopping.Token));
    }

    /// <summary>
    /// Answers one request's text: an echo from the received bytes when <see cref="EchoAnswer"/> can, otherwise
    /// decoded, routed and encoded; a request that cannot be read is refused.
    /// </summary>
    internal AnswerPayload AnswerTo(WireConnection connection, ReadOnlySpan<byte> request)
        => EchoAnswer.TryWrite(Router, connection, request) ?? AnswerTo(connection, RequestDecoder.TryDecode(request));

    /// <summary>Routes and encodes one decoded request; null (a request that could not be read) is refused.</summary>
    internal AnswerPayload AnswerTo(WireConnection connection, ExpandoObject? request)
    {
        if (request == null)
        {
            return Refuse(connection, MessageRouter.ERROR_INVALID_DATA);
        }

        var answer = Router.Answer(connection, request);
        try
        {
            return AnswerPayload.FromMessage(answer);
        }
        catch (Exception e) when (e is AnswerTooLargeException or ArgumentException)
        {
            // Too large for a frame, too large to write out at all (a request sharing its lists over and over),
            // or not writable (a map that contains itself): the request still gets its one answer.
            Log?.Invoke($"[{Name}] {e.Message}");
            var errorCode = e is AnswerTooLargeException or HaxeTextTooLongException
                ? MessageRouter.ERROR_ANSWER_TOO_LARGE
                : MessageRouter.ERROR_INVALID_DATA;
            var refusal = MessageRouter.Compose(connection, answer.SafeGetString("type", ""), RequestIdOf(answer), MessageRouter.Error(errorCode));
            return AnswerPayload.FromMessage(refusal);
        }
    }

    /// <summary>The request id as the refusal can carry it: only a plain number or text is echoed back.</summary>
    private static object? RequestIdOf(ExpandoObject answer) => answer["_requestID"] is int or long or string ? answer["_requestID"] : null;

    internal AnswerPayload Refuse(WireConnection connection, string errorCode)
    {
        Log?.Invoke($"[{Name}] refused a request on {connection.ConnectionId}: {errorCode}");
        return AnswerPayload.FromMessage(MessageRouter.Refusal(connection, errorCode));
    }

    internal IdleTimer StartIdleTimer(CancellationToken stopping) => new(IdleTimeout, Clock, stopping);

    internal void ReportLostCommit(WireConnection connection)
        => Log?.Invoke($"[{Name}] connection {connection.ConnectionId} dropped: the commit its requests shared failed");

    internal void ReportIdle(WireConnection connection)
        => Log?.Invoke($"[{Name}] connection {connection.ConnectionId} dropped after {IdleTimeout.TotalSeconds:0} s without a request");

    private bool IsFull()
    {
        if (_connections.Count < MaxConnections)
        {
            _refusingSaid = 0;
            return false;
        }

        // Said once while the server stays full, so a flood of connections is not a flood of log lines too.
        if (Interlocked.Exchange(ref _refusingSaid, 1) == 0)
        {
            Log?.Invoke($"[{Name}] refusing connections: {MaxConnections} are open");
        }

        return true;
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
            if (IsFull())
            {
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            var connection = new TcpWireConnection(socket);
            _ = Serve(connection, () => connection.RunAsync(this, stopping));
        }
    }

    private async Task Serve(WireConnection connection, Func<Task> run)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _connections[connection] = ended.Task;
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
            _connections.TryRemove(connection, out _);
            connection.Abort();
            try
            {
                ConnectionClosed?.Invoke(connection);
            }
            finally
            {
                ended.SetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        _listener?.Stop();
        await _acceptLoop.ConfigureAwait(false);
        foreach (var connection in _connections.Keys)
        {
            connection.Abort();
        }

        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        _stopping.Dispose();
    }
}
