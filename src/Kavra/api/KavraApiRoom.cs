/*
 * Gives a room connection its own modules, which are handed this facade and so work over the
 * communicator passed in here.
 */
using Kavra.Api.Modules;
using Kavra.Communicator;

namespace Kavra.Api;

/// <summary>The request modules of a room connection.</summary>
public class KavraApiRoom : KavraApiBase
{
    public KavraApiRoom(KavraCommunicator? communicator) : base(communicator)
    {
        Room = new KavraApiModuleRoom(this);
        User = new KavraApiModuleUser(this);
    }

    public KavraApiModuleRoom Room { get; }

    public KavraApiModuleUser User { get; }
}
