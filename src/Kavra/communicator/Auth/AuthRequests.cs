using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Auth;

/// <summary>One request to the authentication server, each on a fresh connection through the single-request client.</summary>
internal static class AuthRequests
{
    public static void Send(ExpandoObject request, Action<ExpandoObject> callback)
    {
        var auth = KavraConfig.Instance.auth;
        if (auth == null || !HasAddress(auth))
        {
            // The client would wait forever for an address it will never connect to: answer as a failed connection, next frame.
            EngineRuntime.Current.Post(() => callback(new ExpandoObject { ["errorCode"] = SingleRequestClient.CONNECTION_FAILED }));
            return;
        }
        SingleRequestClient.Request(auth, request, callback);
    }

    private static bool HasAddress(KavraServerConfig config)
        => (!string.IsNullOrEmpty(config.host) && config.port > 0) || !string.IsNullOrEmpty(config.websocket);
}
