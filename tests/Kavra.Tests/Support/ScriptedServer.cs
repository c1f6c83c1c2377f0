/*
 * Accepts connections and decodes requests on background tasks while the test thread pumps frames.
 * AcceptLoop starts one ReadRequests task per socket, and both pass their results through
 * unbounded channels that AcceptedAsync and NextRequestAsync drain. Answers are written by the
 * test on the accepted socket; this class only reads from it.
 */
using System.Net.Sockets;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Kavra.Tests.Support;

/// <summary>
/// A loopback game server whose every byte the test writes by hand. It collects the zero-ended
/// requests of all connections, decoded, in arrival order.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Channel<Socket> _connections = Channel.CreateUnbounded<Socket>();
    private readonly Channel<ExpandoObject> _requests = Channel.CreateUnbounded<ExpandoObject>();
    private readonly List<Socket> _open = [];

    public ScriptedServer()
    {
        // The listener must be started before the loop, because accepting on a stopped one throws.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next connection the client opens.</summary>
    public async Task<Socket> AcceptedAsync()
    {
        // After Waits.IO the read is cancelled and throws, so a connection that never comes fails
        // the test.
        using var limit = new CancellationTokenSource(Waits.IO);
        return await _connections.Reader.ReadAsync(limit.Token);
    }

    /// <summary>The next request received on any connection.</summary>
    public async Task<ExpandoObject> NextRequestAsync()
    {
        using var limit = new CancellationTokenSource(Waits.IO);
        return await _requests.Reader.ReadAsync(limit.Token);
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                // Stopping the listener in DisposeAsync makes the pending accept throw, which is
                // how this loop ends.
                return;
            }
            socket.NoDelay = true;
            // The loop adds sockets from pool threads while DisposeAsync may be walking the list.
            lock (_open)
            {
                _open.Add(socket);
            }

            _ = ReadRequests(socket);
            _connections.Writer.TryWrite(socket);
        }
    }

    private async Task ReadRequests(Socket socket)
    {
        // Holds the bytes of an unfinished request between receives, separately for each
        // connection. If "ab" arrives first and "c" with a zero byte next, one request "abc" is
        // decoded; two zero-ended requests in one receive give two entries.
        var pending = new List<byte>();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var count = await socket.ReceiveAsync(buffer, SocketFlags.None);
                if (count == 0)
                {
                    return;
                }

                foreach (var b in buffer.AsSpan(0, count))
                {
                    if (b != 0)
                    {
                        pending.Add(b);
                        continue;
                    }
                    var text = Encoding.UTF8.GetString([.. pending]);
                    pending.Clear();
                    _requests.Writer.TryWrite((ExpandoObject)HaxeUnserializer.Run(text)!);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed by the test.
        }
    }

    public ValueTask DisposeAsync()
    {
        // The listener stops first so that new connections cease; closing the sockets then ends
        // the ReadRequests tasks through the exceptions they catch.
        _listener.Stop();
        lock (_open)
        {
            foreach (var socket in _open)
            {
                socket.Close();
            }
        }
        return ValueTask.CompletedTask;
    }
}
