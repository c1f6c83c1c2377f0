using Kavra.Core.Dynamic;

namespace Brannok.PlayerData.Backend;

/// <summary>A part of the game's server connection that sees every server message and the seconds timer's ticks.</summary>
public abstract class ServerModule
{
    protected readonly Server mServer;

    protected ServerModule(Server server)
    {
        mServer = server ?? throw new ArgumentNullException(nameof(server));
        lock (server.Modules)
        {
            server.Modules.Add(this);
        }
    }

    /// <summary>A server message; <paramref name="original"/> is false for one unpacked from a notification list.</summary>
    public virtual void OnResponse(ExpandoObject data, bool original)
    {
    }

    /// <summary>Once a second, on a worker thread: engine objects and the local store are out of bounds here.</summary>
    public virtual void OnSecondsTimerTick()
    {
    }
}
