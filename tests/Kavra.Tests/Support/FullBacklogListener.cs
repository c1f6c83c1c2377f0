using System.Net;
using System.Net.Sockets;

namespace Kavra.Tests.Support;

/// <summary>
/// A loopback listener that never accepts and whose backlog is already full, so a further connect
/// attempt gets no answer at all: a server that does not respond, without leaving loopback.
/// </summary>
public sealed class FullBacklogListener : IDisposable
{
    private readonly Socket mListener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> mFillers = [];

    public FullBacklogListener()
    {
        mListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mListener.Listen(0);
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(mListener.LocalEndPoint!);
            }
            catch (SocketException)
            {
                // In progress, or dropped once the queue is full: either way it holds a slot or is refused.
            }
            mFillers.Add(filler);
        }
    }

    public int Port => ((IPEndPoint)mListener.LocalEndPoint!).Port;

    /// <summary>Accepts whatever is queued, so a connect that was still pending could now complete.</summary>
    public void Drain()
    {
        mListener.Blocking = false;
        try
        {
            while (true)
                mFillers.Add(mListener.Accept());
        }
        catch (SocketException)
        {
            // Queue empty.
        }
    }

    public void Dispose()
    {
        foreach (var filler in mFillers)
            filler.Dispose();
        mListener.Dispose();
    }
}
