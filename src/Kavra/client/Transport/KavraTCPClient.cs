/*
 * Carries requests and framed answers over one TCP connection at a time. Connect starts a
 * background attempt with a time limit, ConnectCallback publishes the stream and buffer, and a
 * dedicated thread then feeds received bytes to ProcessData, which cuts them into frames, decodes
 * them and raises messages. Disconnect may come from another thread at any point, so each attempt
 * and read loop carries its own TcpClient or token to tell whether it has been replaced. Callbacks
 * run on the transport's threads, or on the sender's thread when a write fails.
 */
using System.Buffers;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Kavra.Core.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;
using Kavra.Core.Wire;

namespace Kavra.Client.Transport;

/// <summary>
/// The TCP transport: requests go out as Haxe text ended by a zero byte, answers come back in frames
/// (marker, big-endian 16-bit length, flag, payload) that are reassembled across reads.
/// </summary>
public sealed class KavraTCPClient(TimeProvider timeProvider) : KavraAbstractClient
{
    /// <summary>
    /// In milliseconds, for the name lookup and the TCP connect together.
    /// </summary>
    public const int CONNECTION_TIMEOUT = 1500;

    /// <summary>
    /// Makes publishing a connection in ConnectCallback and tearing it down in Disconnect exclude
    /// each other. Reads elsewhere take no lock and work on a local copy of the field.
    /// </summary>
    private readonly object mStateLock = new();
    private TcpClient? mTcpClient;
    private NetworkStream? mStream;
    private CancellationTokenSource? mConnectCancellation;

    public KavraTCPClient() : this(TimeProvider.System)
    {
    }

    public override bool Connected
    {
        get
        {
            var client = mTcpClient;
            return mConnected && client != null && client.Client is { Connected: true };
        }
    }

    public void Connect(string host, int port)
    {
        Disconnect();
        DebugLogger.Log($"[KavraTCPClient] Connect to {host}:{port}");
        var cancellation = new CancellationTokenSource();
        // Taken while the source is alive: Disconnect disposes the source, but a token already
        // handed out still reports the cancellation.
        var token = cancellation.Token;
        var client = new TcpClient(AddressFamily.InterNetwork) { ReceiveBufferSize = RECEIVE_BUFFER_SIZE, NoDelay = true };
        lock (mStateLock)
        {
            mConnectCancellation = cancellation;
            mTcpClient = client;
        }
        // The limit runs from here, so that a slow name resolution counts against it too.
        var limit = Task.Delay(TimeSpan.FromMilliseconds(CONNECTION_TIMEOUT), timeProvider, token);
        _ = Task.Run(() => ConnectTask(client, host, port, limit, token));
    }

    /// <summary>
    /// Raises no callback itself; the callers that detect a loss raise it afterwards. It can be
    /// called repeatedly or with no connection.
    /// </summary>
    public override void Disconnect()
    {
        TcpClient? client;
        lock (mStateLock)
        {
            // Cancelled under the lock, so ConnectCallback either sees the cancellation or has
            // already published its stream, which is then cleared below.
            mConnectCancellation?.Cancel();
            mConnectCancellation?.Dispose();
            mConnectCancellation = null;
            mConnected = false;
            DisposeBuffer();
            client = mTcpClient;
            mTcpClient = null;
            mStream = null;
        }
        // Closed only after mTcpClient is cleared: the blocked read then fails, finds its client
        // no longer current and ends without reporting a loss.
        client?.Close();
    }

    public void SendRequest(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        // The extra byte is the terminator: "abc" gives length 4 with the zero at index 3. The
        // rented array may be longer, so only this length is sent.
        var length = Encoding.UTF8.GetByteCount(message) + 1;
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Encoding.UTF8.GetBytes(message, bytes);
            bytes[length - 1] = 0;
            SendTerminatedRequest(bytes.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Writes a request's UTF-8 text that already ends with its zero byte.</summary>
    public void SendTerminatedRequest(ReadOnlySpan<byte> request)
    {
        var stream = mStream;
        // A length of 1 is the terminator alone, so there is nothing to send. Without a connection
        // the request is dropped silently.
        if (!Connected || stream == null || request.Length <= 1)
        {
            return;
        }

        try
        {
            // Keeps two threads from mixing the bytes of their requests on the wire.
            lock (stream)
            {
                stream.Write(request);
            }
        }
        catch (Exception e)
        {
            DebugLogger.LogWarning("[KavraTCPClient] SendRequest failed: " + e.Message);
            // Disconnecting before the callback lets a handler call Connect at once, and the read
            // loop no longer counts its client as current, so it does not report the loss again.
            Disconnect();
            RaiseConnectionLost();
        }
    }

    private async Task ConnectTask(TcpClient client, string host, int port, Task limit, CancellationToken cancellation)
    {
        Task? connect = null;
        var completed = false;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, cancellation).ConfigureAwait(false);
            connect = client.ConnectAsync(addresses, port);
            completed = await CompletesInTime(connect, limit).ConfigureAwait(false);
        }
        catch (Exception e) when (!cancellation.IsCancellationRequested)
        {
            // Reached when the name lookup fails, for example. completed stays false, so the
            // failure is reported below.
            DebugLogger.LogWarning("[KavraTCPClient] TCP Client initialization failed: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            // Replaced by a newer attempt or disconnected: that caller owns the outcome now.
        }

        // A cancelled attempt closes only its own client and raises nothing, even if the connect
        // succeeded in the meantime.
        if (cancellation.IsCancellationRequested)
        {
            client.Close();
            Observe(connect);
            return;
        }

        if (!completed)
        {
            DebugLogger.LogWarning("[KavraTCPClient] TCP Client connection failed");
            client.Close();
            Observe(connect);
            RaiseConnectionFailed();
            return;
        }
        // The connect may have finished with an error; ConnectCallback brings it out.
        ConnectCallback(client, connect!, cancellation);
    }

    /// <summary>True when the connect finished (well or not) within the limit; throws when cancelled.</summary>
    private static async Task<bool> CompletesInTime(Task connect, Task limit)
    {
        // WhenAny does not throw for a failed task: a connect refused after 20 ms returns true,
        // and one still pending after 1500 ms returns false.
        if (await Task.WhenAny(connect, limit).ConfigureAwait(false) == connect)
        {
            return true;
        }

        // Throws if the limit ended by cancellation, which keeps a replaced attempt from looking
        // like a timeout.
        await limit.ConfigureAwait(false);
        return false;
    }

    /// <summary>
    /// An abandoned connect can still fail once its client is closed; reading its exception marks
    /// it as observed.
    /// </summary>
    private static void Observe(Task? task) => task?.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);

    private void ConnectCallback(TcpClient client, Task connect, CancellationToken cancellation)
    {
        NetworkStream stream;
        byte[] readBuffer;
        try
        {
            // Rethrows the connect's own error, so a refused connection takes the failure path
            // below.
            connect.GetAwaiter().GetResult();
            lock (mStateLock)
            {
                // Checked under the lock, so an attempt cancelled by Disconnect cannot publish its
                // stream over a newer connection.
                cancellation.ThrowIfCancellationRequested();
                stream = client.GetStream();
                readBuffer = new byte[client.ReceiveBufferSize];
                if (mBufferSream == null)
                {
                    mBufferSream = new ReceiveBuffer(MESSAGE_BUFFER_SIZE);
                }
                else
                {
                    mBufferSream.Clear();
                }

                mStream = stream;
                mConnected = true;
            }
        }
        catch (Exception) when (cancellation.IsCancellationRequested)
        {
            client.Close();
            return;
        }
        catch (Exception e)
        {
            DebugLogger.LogWarning("[KavraTCPClient] ConnectCallback exception: " + e.Message);
            mConnected = false;
            client.Close();
            RaiseConnectionFailed();
            return;
        }
        // Raised before the read thread starts, so no message can come ahead of the success
        // callback.
        RaiseConnectionSucceeded();
        // A thread of its own that blocks in the read: an answer reaches the decoder without
        // waiting for a pool thread to be scheduled.
        new Thread(() => ReadLoop(client, stream, readBuffer)) { IsBackground = true, Name = "KavraTCPClient read" }.Start();
    }

    private void ReadLoop(TcpClient client, NetworkStream stream, byte[] readBuffer)
    {
        while (true)
        {
            int count;
            try
            {
                count = stream.Read(readBuffer);
            }
            catch (Exception e)
            {
                if (IsCurrent(client))
                {
                    DebugLogger.LogWarning("[KavraTCPClient] ReadCallback stream.EndRead error: " + e.Message);
                }

                ConnectionDropped(client);
                return;
            }
            // Zero bytes means the remote side closed the connection.
            if (count == 0)
            {
                ConnectionDropped(client);
                return;
            }
            try
            {
                // An exception, such as one from a message handler, is logged and reading goes on;
                // frames left in the buffer are handled with the next chunk.
                ProcessData(readBuffer, count);
            }
            catch (Exception e)
            {
                DebugLogger.LogWarning("[KavraTCPClient] ProcessData error: " + e.Message);
            }
        }
    }

    /// <summary>
    /// A connection this transport closed itself (by Disconnect or a new Connect) ends its read loop
    /// silently; only a drop of the current connection is a loss.
    /// </summary>
    private void ConnectionDropped(TcpClient client)
    {
        if (!IsCurrent(client))
        {
            return;
        }

        // Done before the callback, so a handler sees Connected as false and can reconnect without
        // its new connection being torn down here.
        Disconnect();
        RaiseConnectionLost();
    }

    private bool IsCurrent(TcpClient client) => ReferenceEquals(mTcpClient, client);

    /// <summary>
    /// Works as a two-state parser across calls: mMessageLength 0 means a header is due, any other
    /// value is the size of the payload awaited. An incomplete header or payload stays in the
    /// buffer until more bytes arrive.
    /// </summary>
    internal void ProcessData(byte[] chunk, int count)
    {
        var buffer = mBufferSream ??= new ReceiveBuffer(MESSAGE_BUFFER_SIZE);
        buffer.Append(chunk.AsSpan(0, count));
        while (buffer.Unread > 0)
        {
            if (mMessageLength == 0)
            {
                if (buffer.Unread < WireFrame.HEADER_SIZE)
                {
                    return;
                }

                if (!buffer.Read(MESSAGE_MARKER.Length).AsSpan().SequenceEqual(MESSAGE_MARKER))
                {
                    // Without the marker the frame boundaries are lost, so everything buffered is
                    // discarded and parsing starts afresh with the next chunk.
                    AccidentallyClearBuffer();
                    return;
                }
                var header = buffer.Read(3);
                // High byte first: 0x01 and 0x2C give 300. A length of 0 leaves the parser waiting
                // for a header, so an empty frame is passed over.
                mMessageLength = (header[0] << 8) | header[1];
                mCompressed = header[2] == WireFrame.FLAG_COMPRESSED;
                continue;
            }
            if (buffer.Unread < mMessageLength)
            {
                return;
            }

            var payload = buffer.Read(mMessageLength);
            // Reset before decoding, so that a bad payload or a throwing handler leaves the parser
            // at the next header.
            mMessageLength = 0;
            if (!TryReadText(payload, out var text))
            {
                continue;
            }

            // The text is released after delivery, so DeliverMessage must not hold on to it.
            using (text)
            {
                if (!DeliverMessage(text))
                {
                    return;
                }
            }
        }
    }

    /// <summary>A payload that does not inflate or decode costs only its own frame.</summary>
    private bool TryReadText(ArraySegment<byte> payload, out PayloadText text)
    {
        try
        {
            text = PayloadInflater.ToUtf8(payload, mCompressed);
            return true;
        }
        catch (InvalidDataException e)
        {
            // The frame's bytes are already consumed, so the caller can carry on with the next
            // header.
            DebugLogger.LogWarning("[KavraTCPClient] ProcessData error: " + e.Message);
            text = default;
            return false;
        }
    }

    /// <summary>False when the text was not a message: the rest of the buffered data is then dropped.</summary>
    private bool DeliverMessage(PayloadText text)
    {
        object? value;
        try
        {
            // The try covers only the parsing, so an exception from a message handler is not
            // mistaken for unreadable text.
            value = HaxeUnserializer.Run(text.Span);
        }
        catch (Exception e)
        {
            return DeserializationFailed(text, e.Message);
        }
        switch (value)
        {
            case null:
                // A serialized null raises nothing but counts as read, so the frames behind it are
                // kept.
                return true;
            case ExpandoObject message:
                RaiseMessageReceived(message);
                return true;
            default:
                return DeserializationFailed(text, "the message is a " + value.GetType().Name + ", not a map");
        }
    }

    /// <summary>The text becomes a string only here, for the log line of a message that could not be read.</summary>
    private bool DeserializationFailed(PayloadText text, string reason)
    {
        mMessageString = text.ToString();
        DebugLogger.LogWarning("[KavraTCPClient] Deserialization error: " + reason);
        DebugLogger.LogWarning("mMessageString = " + SecretRedactor.MaskHaxeText(mMessageString));
        // Comes after the logging because it also empties mMessageString.
        AccidentallyClearBuffer();
        return false;
    }
}
