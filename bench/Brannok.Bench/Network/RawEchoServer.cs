/*
 * Accepts one loopback connection and writes back whatever arrives on it. The constructor starts
 * the listener and launches the serve loop without awaiting it, so a caller can read the port and
 * connect straight away; disposal closes the accepted socket and then the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Brannok.Bench.Network;

/// <summary>The peer of the baseline: a loopback socket that sends back every byte it receives.</summary>
internal sealed class RawEchoServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _connection;

    public RawEchoServer()
    {
        _listener.Start();
        _ = Serve();
    }

    /// <summary>
    /// The listener asks for port 0, so the system picks the number when the constructor calls
    /// Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task Serve()
    {
        var connection = await _listener.AcceptSocketAsync().ConfigureAwait(false);
        connection.NoDelay = true;
        _connection = connection;
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = await connection.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (count == 0)
                {
                    return;
                }

                // One send may take only part of the data: with 60 of 100 bytes sent, the next
                // pass offers the 40 from offset 60.
                for (var sent = 0; sent < count;)
                {
                    sent += await connection.SendAsync(buffer.AsMemory(sent, count - sent), SocketFlags.None).ConfigureAwait(false);
                }
            }
        }
        catch (SocketException)
        {
            // The benchmark closed its side.
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _listener.Stop();
    }
}
