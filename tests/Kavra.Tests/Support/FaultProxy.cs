/*
 * Sits between a client and a server on loopback so a test can disturb what the client receives.
 * AcceptLoop pairs each incoming socket with a new connection to the target port and starts two
 * Pump tasks, one per direction; only the server→client one passes through ForwardDownstream,
 * where pausing, delay and splitting apply. Those settings are shared by all links and may change
 * while data flows, so they are read and written under one lock. When either direction ends, the
 * link closes both sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Kavra.Tests.Support;

/// <summary>
/// A loopback TCP proxy that forwards client→server bytes untouched and can disturb the
/// server→client stream: cut it at chosen offsets (each piece written on its own), delay it,
/// hold it back, or drop every connection.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Link> _links = [];
    /// <summary>
    /// Guards the links, split offsets, delay and pause signal, and makes claiming a range of
    /// stream positions a single step.
    /// </summary>
    private readonly object _lock = new();
    private readonly SortedSet<long> _splitOffsets = [];
    /// <summary>
    /// Completed means forwarding may go on; an uncompleted signal means paused. It starts
    /// completed so data flows at once.
    /// </summary>
    private TaskCompletionSource _resumed = CompletedSignal();
    private TimeSpan _delay;
    private long _downstreamBytes;
    private int _accepted;

    private FaultProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        // Not awaited: the loop runs in the background until disposal cancels it or stops the
        // listener.
        _ = AcceptLoop();
    }

    public static FaultProxy Start(int targetPort) => new(targetPort);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Server→client bytes forwarded so far, over all connections.</summary>
    public long DownstreamBytes => Interlocked.Read(ref _downstreamBytes);

    /// <summary>Cuts the server→client stream at these offsets (counted over all connections) into separate writes.</summary>
    public void SplitDownstreamAt(IEnumerable<long> offsets)
    {
        lock (_lock)
        {
            _splitOffsets.UnionWith(offsets);
        }
    }

    /// <summary>Holds every server→client write back for this long (real time).</summary>
    public TimeSpan DownstreamDelay
    {
        set
        {
            lock (_lock)
            {
                _delay = value;
            }
        }
    }

    /// <summary>Stops forwarding server→client bytes until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        lock (_lock)
        {
            // A second Pause must keep the pending signal; replacing it would strand pumps already
            // waiting on the old one, as Resume completes only the current one.
            if (_resumed.Task.IsCompleted)
            {
                // Resume completes this while holding the lock, so continuations are made
                // asynchronous to keep the waiting pumps from running inside it.
                _resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
    }

    public void Resume()
    {
        lock (_lock)
        {
            _resumed.TrySetResult();
        }
    }

    /// <summary>Drops every open connection on both sides at once.</summary>
    public void Cut()
    {
        Link[] links;
        lock (_lock)
        {
            // Links are copied and removed under the lock, then closed outside it.
            links = [.. _links];
            _links.Clear();
        }
        foreach (var link in links)
        {
            link.Close();
        }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.NoDelay = true;
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _targetPort);
            }
            catch (SocketException)
            {
                client.Close();
                server.Dispose();
                continue;
            }
            var link = new Link(client, server);
            lock (_lock)
            {
                _links.Add(link);
            }

            // Counted only after the server side has connected, so refused attempts do not add to
            // Accepted.
            Interlocked.Increment(ref _accepted);
            _ = Pump(link, server, client, upstream: false);
            _ = Pump(link, client, server, upstream: true);
        }
    }

    private async Task Pump(Link link, Socket from, Socket to, bool upstream)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = await from.ReceiveAsync(buffer, SocketFlags.None);
                // Zero bytes means the sender has finished its side.
                if (count == 0)
                {
                    break;
                }

                if (upstream)
                {
                    await SendAll(to, buffer.AsMemory(0, count));
                }
                else
                {
                    await ForwardDownstream(to, buffer, count);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The other side or a cut closed the link.
        }
        // Closing both sockets also ends the opposite pump, whose pending receive then fails or
        // returns zero.
        link.Close();
    }

    private async Task ForwardDownstream(Socket to, byte[] buffer, int count)
    {
        Task resumed;
        TimeSpan delay;
        lock (_lock)
        {
            // Both settings are taken once per chunk, since the lock cannot be held across an
            // await. A later Pause or delay change applies from the next chunk.
            resumed = _resumed.Task;
            delay = _delay;
        }
        await resumed;
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay);
        }

        var start = 0;
        foreach (var piece in Pieces(count))
        {
            await SendAll(to, buffer.AsMemory(start, piece));
            start += piece;
            if (start < count)
            {
                // A short gap between pieces, with NoDelay set on the socket, lets the receiver
                // see them as separate reads. None is needed after the last piece.
                await Task.Delay(1);
            }
        }
    }

    /// <summary>The lengths of the writes that carry the next <paramref name="count"/> bytes.</summary>
    private List<int> Pieces(int count)
    {
        var pieces = new List<int>();
        lock (_lock)
        {
            var position = _downstreamBytes;
            var end = position + count;
            // A single byte cannot be cut, and GetViewBetween throws when its lower bound exceeds
            // its upper one, as it would for a count of 1.
            if (end - position > 1)
            {
                // Only offsets strictly inside the chunk cut it. At position 100 with 10 bytes and
                // offsets 103, 107 and 110, the view covers 101 to 109 and the pieces are 3, 4 and
                // 3; 110 is already the chunk's end.
                foreach (var offset in _splitOffsets.GetViewBetween(position + 1, end - 1))
                {
                    pieces.Add((int)(offset - position));
                    position = offset;
                }
            }
            pieces.Add((int)(end - position));
            // Advanced under the lock, so chunks from different links get adjoining ranges that
            // never overlap. This happens before the pieces are written.
            Interlocked.Exchange(ref _downstreamBytes, end);
        }
        return pieces;
    }

    private static async Task SendAll(Socket to, ReadOnlyMemory<byte> bytes)
    {
        // A send may take fewer bytes than offered, so the rest is offered again until nothing is
        // left.
        while (!bytes.IsEmpty)
        {
            var sent = await to.SendAsync(bytes, SocketFlags.None);
            bytes = bytes[sent..];
        }
    }

    private static TaskCompletionSource CompletedSignal()
    {
        var signal = new TaskCompletionSource();
        signal.SetResult();
        return signal;
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _listener.Stop();
        // Releases pumps held by a pause, which closing the sockets alone would not wake; Cut then
        // closes their links.
        Resume();
        Cut();
        _stopping.Dispose();
    }

    private sealed class Link(Socket client, Socket server)
    {
        private int _closed;

        public void Close()
        {
            // Both pumps and Cut may close the same link; the exchange lets only the first caller
            // through.
            if (Interlocked.Exchange(ref _closed, 1) != 0)
            {
                return;
            }

            client.Close();
            server.Close();
        }
    }
}
