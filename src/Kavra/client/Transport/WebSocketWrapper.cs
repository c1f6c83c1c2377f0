using System.Net.Security;
using System.Net.WebSockets;
using System.Text;

namespace Kavra.Client.Transport;

/// <summary>
/// A thin layer over the platform WebSocket client: connects to a URL, forwards open, close and
/// whole received messages, and sends text or binary messages and ping frames in the order they were
/// asked for. Events of a socket that was disconnected or replaced are no longer forwarded.
/// </summary>
public sealed class WebSocketWrapper : IDisposable
{
    /// <summary>Bound of one received message; a larger one closes the connection.</summary>
    public const int MAX_MESSAGE_SIZE = 16 * 1024 * 1024;

    private const int RECEIVE_CHUNK = 16 * 1024;

    private readonly object mStateLock = new();
    private ClientWebSocket? mWebSocket;
    private FrameGateStream? mGate;
    private CancellationTokenSource? mCancellation;
    private Task mPendingSend = Task.CompletedTask;

    public Action? OnConnectionOpened { get; set; }
    public Action? OnConnectionClosed { get; set; }
    public Action<byte[]>? ProcessMessage { get; set; }

    /// <summary>
    /// The platform client sends ping frames only on its own keep-alive schedule; a non-zero interval
    /// makes it ping that often and close the connection when no pong comes back within the interval.
    /// Read at connect.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; set; }

    /// <summary>
    /// Decides on the server certificate of a wss connection; unset, the system's trust applies.
    /// Read at connect.
    /// </summary>
    public RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    public bool Connected => mWebSocket is { State: WebSocketState.Open };

    public void Connect(string url)
    {
        Disconnect();
        var socket = new ClientWebSocket();
        if (KeepAliveInterval > TimeSpan.Zero)
        {
            socket.Options.KeepAliveInterval = KeepAliveInterval;
            socket.Options.KeepAliveTimeout = KeepAliveInterval;
        }

        // The connection's own handler, so that its plain stream passes the frame gate that Ping uses.
        var handler = new SocketsHttpHandler();
        if (CertificateValidation != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = CertificateValidation;
        }

        handler.PlaintextStreamFilter = (context, _) =>
        {
            var gate = new FrameGateStream(context.PlaintextStream);
            lock (mStateLock)
            {
                if (ReferenceEquals(mWebSocket, socket))
                {
                    mGate = gate;
                }
            }

            return ValueTask.FromResult<Stream>(gate);
        };
        var invoker = new HttpMessageInvoker(handler);
        var cancellation = new CancellationTokenSource();
        lock (mStateLock)
        {
            mWebSocket = socket;
            mGate = null;
            mCancellation = cancellation;
            mPendingSend = Task.CompletedTask;
        }
        _ = Task.Run(() => Run(socket, invoker, url, cancellation.Token));
    }

    public void Disconnect()
    {
        ClientWebSocket? socket;
        CancellationTokenSource? cancellation;
        lock (mStateLock)
        {
            socket = mWebSocket;
            cancellation = mCancellation;
            mWebSocket = null;
            mGate = null;
            mCancellation = null;
        }
        if (socket == null)
        {
            return;
        }

        _ = CloseAsync(socket, cancellation);
    }

    public void Dispose() => Disconnect();

    public void SendRequest(string message) => Send(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text);

    public void SendRequest(byte[] bytes) => Send(bytes, WebSocketMessageType.Binary);

    /// <summary>When connected, sends a WebSocket ping frame, in order with the messages sent before it.</summary>
    public void Ping()
    {
        var socket = mWebSocket;
        var gate = mGate;
        if (socket is not { State: WebSocketState.Open } || gate == null)
        {
            return;
        }

        lock (socket)
        {
            mPendingSend = PingAfter(mPendingSend, gate);
        }
    }

    private static async Task PingAfter(Task previous, FrameGateStream gate)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await gate.WritePingAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The receive loop reports the closed connection.
        }
    }

    private void Send(byte[] bytes, WebSocketMessageType type)
    {
        var socket = mWebSocket;
        if (socket is not { State: WebSocketState.Open })
        {
            return;
        }

        lock (socket)
        {
            mPendingSend = SendAfter(mPendingSend, socket, bytes, type);
        }
    }

    /// <summary>The platform client takes one send at a time, so each send waits for the one before.</summary>
    private static async Task SendAfter(Task previous, ClientWebSocket socket, byte[] bytes, WebSocketMessageType type)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, type, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The receive loop reports the closed connection.
        }
    }

    private async Task Run(ClientWebSocket socket, HttpMessageInvoker invoker, string url, CancellationToken cancellation)
    {
        using var _ = invoker;
        try
        {
            await socket.ConnectAsync(new Uri(url), invoker, cancellation).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The platform reports a failed connect as a close too.
            Closed(socket);
            return;
        }
        if (!IsCurrent(socket))
        {
            return;
        }

        OnConnectionOpened?.Invoke();
        await ReceiveLoop(socket, cancellation).ConfigureAwait(false);
        Closed(socket);
    }

    private async Task ReceiveLoop(ClientWebSocket socket, CancellationToken cancellation)
    {
        var message = new MemoryStream();
        var chunk = new byte[RECEIVE_CHUNK];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk, cancellation).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                if (message.Length + result.Count > MAX_MESSAGE_SIZE)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, cancellation).ConfigureAwait(false);
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var bytes = message.ToArray();
                message.SetLength(0);
                if (IsCurrent(socket))
                {
                    ProcessMessage?.Invoke(bytes);
                }
            }
        }
        catch (Exception)
        {
            // Whatever broke the connection, it ends like a close.
        }
    }

    private void Closed(ClientWebSocket socket)
    {
        if (!IsCurrent(socket))
        {
            return;
        }

        Disconnect();
        OnConnectionClosed?.Invoke();
    }

    private bool IsCurrent(ClientWebSocket socket) => ReferenceEquals(mWebSocket, socket);

    private static async Task CloseAsync(ClientWebSocket socket, CancellationTokenSource? cancellation)
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The peer is gone already.
        }
        finally
        {
            cancellation?.Cancel();
            cancellation?.Dispose();
            socket.Dispose();
        }
    }
}
