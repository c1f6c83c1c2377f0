using Kavra.Communicator;
using Kavra.Communicator.Requests;
using Kavra.Core.Dynamic;

namespace Kavra.Api;

/// <summary>A facade over one communicator: the modules send their requests through it.</summary>
public class KavraApiBase
{
    public KavraApiBase(KavraCommunicator? communicator)
    {
        Communicator = communicator;
    }

    public KavraCommunicator? Communicator { get; }

    /// <summary>
    /// A request carrying <paramref name="data"/> (its type under "messageType"), or null when there is no
    /// communicator, or it is not logged in and may neither wait for the login nor keep requests offline.
    /// </summary>
    public KavraCommunicatorRequest? CreateRequest(ExpandoObject data)
    {
        var communicator = Communicator;
        if (communicator == null)
        {
            return null;
        }

        if (!communicator.LoggedIn && !communicator.AllowRequestsToWaitForLogin && !communicator.KeepOfflineRequests)
        {
            return null;
        }

        return new KavraCommunicatorRequest(communicator, "") { Data = data };
    }
}
