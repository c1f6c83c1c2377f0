using Kavra.Core.Dynamic;
using Kavra.Core.Wire;

namespace Kavra.Client.Transport;

/// <summary>
/// Base of the game-server transports. A transport connects, writes request texts and turns received
/// frames into maps; it reports through four callbacks that run on its own threads.
/// </summary>
public abstract class KavraAbstractClient : IDisposable
{
    public const int RECEIVE_BUFFER_SIZE = 66560;
    public const int MESSAGE_BUFFER_SIZE = 307200;
    public static ReadOnlySpan<byte> MESSAGE_MARKER => WireFrame.MARKER;

    public Action? OnConnectionSucceeded { get; set; }
    public Action? OnConnectionFailed { get; set; }
    public Action? OnConnectionLost { get; set; }
    public Action<ExpandoObject>? OnMessageReceived { get; set; }

    protected volatile bool mConnected;
    protected ReceiveBuffer? mBufferSream;
    protected int mMessageLength;
    protected string mMessageString = "";
    protected bool mCompressed;

    public abstract bool Connected { get; }

    /// <summary>Bytes the reassembly buffer holds room for; 0 when it has none.</summary>
    internal int BufferCapacity => mBufferSream?.Capacity ?? 0;

    public abstract void Disconnect();

    public virtual void Dispose()
    {
        OnConnectionSucceeded = null;
        OnConnectionFailed = null;
        OnConnectionLost = null;
        OnMessageReceived = null;
        Disconnect();
        GC.SuppressFinalize(this);
    }

    public void DisposeBuffer()
    {
        mBufferSream = null;
        mMessageLength = 0;
        mMessageString = "";
    }

    public void AccidentallyClearBuffer()
    {
        mBufferSream?.Clear();
        mMessageLength = 0;
        mMessageString = "";
    }

    protected void RaiseConnectionSucceeded() => OnConnectionSucceeded?.Invoke();

    protected void RaiseConnectionFailed() => OnConnectionFailed?.Invoke();

    protected void RaiseConnectionLost() => OnConnectionLost?.Invoke();

    protected void RaiseMessageReceived(ExpandoObject message) => OnMessageReceived?.Invoke(message);
}
