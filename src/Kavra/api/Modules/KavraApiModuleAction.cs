/*
 * Sends a single message type and unpacks two strings of the response for the caller's callback.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>Player actions the server carries out for the player ("kit/action.self").</summary>
public class KavraApiModuleAction(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void SelfCallback(string errorCode, string actionID);

    /// <summary>
    /// With a null callback the action is still sent, and its response is dropped.
    /// </summary>
    public bool Self(string actionID, SelfCallback? callback)
        => Send(Message("kit/action.self").Always("actionID", actionID), response =>
            callback?.Invoke(response.SafeGetString("errorCode", ""), response.SafeGetString("actionID", "")));
}
