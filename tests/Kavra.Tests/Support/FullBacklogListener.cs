using System.Net;
using System.Net.Sockets;

namespace Kavra.Tests.Support;

/// <summary>
/// A loopback listener that never accepts and whose backlog is already full, so a further connect
/// attempt gets no answer at all: a server that does not respond, without leaving loopback.
/// </summary>
public sealed class FullBacklogListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public FullBacklogListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(_listener.LocalEndPoint!);
            }
            catch (SocketException)
            {
                // In progress, or dropped once the queue is full: either way it holds a slot or is refused.
            }
            _fillers.Add(filler);
        }
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Accepts whatever is queued, so a connect that was still pending could now complete.</summary>
    public void Drain()
    {
        _listener.Blocking = false;
        try
        {
            while (true)
            {
                _fillers.Add(_listener.Accept());
            }
        }
        catch (SocketException)
        {
            // Queue empty.
        }
    }

    public void Dispose()
    {
        foreach (var filler in _fillers)
        {
            filler.Dispose();
        }

        _listener.Dispose();
    }
}
