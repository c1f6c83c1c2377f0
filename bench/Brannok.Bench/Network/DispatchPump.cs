using Brannok.Engine;
using Kavra.Client;

namespace Brannok.Bench.Network;

internal static class DispatchPump
{
    /// <summary>
    /// Runs a frame whenever the client has something to dispatch: the engine's idle frames would
    /// otherwise dominate the allocations, which are meant to be the client's. While idle it spins
    /// politely, giving way to the transport and backend threads on a busy machine.
    /// </summary>
    public static void Until(EngineRuntime runtime, KavraClient client, Func<bool> done)
    {
        var idle = new SpinWait();
        while (!done())
        {
            if (client.PendingEventCount > 0)
            {
                runtime.RunFrame();
            }
            else if (!client.Connected)
            {
                throw new InvalidOperationException("The client lost its connection: " + client.DisconnectReason);
            }
            else
            {
                idle.SpinOnce(sleep1Threshold: -1);
            }
        }
    }
}
