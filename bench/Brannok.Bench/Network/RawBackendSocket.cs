using System.Net;
using System.Net.Sockets;
using Kavra.Core.Wire;

namespace Brannok.Bench.Network;

/// <summary>A bare socket to the backend's game server: request bytes written as they are, answer frames read back undecoded.</summary>
internal sealed class RawBackendSocket : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] _frameBuffer = new byte[64 * 1024];

    public RawBackendSocket(int port) => _socket.Connect(IPAddress.Loopback, port);

    public void Send(byte[] request) => _socket.Send(request);

    /// <summary>Reads one answer frame (header and payload); returns the payload's length.</summary>
    public int ReadFrame()
    {
        ReceiveExactly(WireFrame.HEADER_SIZE);
        var length = (_frameBuffer[4] << 8) | _frameBuffer[5];
        ReceiveExactly(length);
        return length;
    }

    /// <summary>
    /// Writes <paramref name="count"/> requests, taken from <paramref name="requests"/> in turn, from another thread
    /// while this one reads the answers, as a client's own read thread does.
    /// </summary>
    public int InFlight(int count, params byte[][] requests)
    {
        var sending = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                _socket.Send(requests[i % requests.Length]);
            }
        });
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            total += ReadFrame();
        }
        sending.Wait();
        return total;
    }

    private void ReceiveExactly(int count)
    {
        for (var received = 0; received < count;)
        {
            received += _socket.Receive(_frameBuffer, received, count - received, SocketFlags.None);
        }
    }

    public void Dispose() => _socket.Dispose();
}
