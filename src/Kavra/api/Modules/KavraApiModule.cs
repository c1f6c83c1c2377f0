using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>
/// What every module method does: build the message, ask the facade for a request, send it with a handler
/// that runs once with the response or a local error object. False when no request could be created.
/// </summary>
public abstract class KavraApiModule
{
    protected readonly KavraApiBase mKavraApi;

    protected KavraApiModule(KavraApiBase api)
    {
        mKavraApi = api ?? throw new ArgumentNullException(nameof(api));
    }

    protected bool Send(ExpandoObject data, Action<ExpandoObject> handler)
    {
        var request = mKavraApi.CreateRequest(data);
        if (request == null)
        {
            return false;
        }

        request.Request(handler);
        return true;
    }

    /// <summary>Listens to every message of the communicator, as received and as unpacked from "serverNotify".</summary>
    protected void ListenToPushedMessages(Action<ExpandoObject, bool> listener)
    {
        if (mKavraApi.Communicator != null)
        {
            mKavraApi.Communicator.MessageReceived += listener;
        }
    }

    protected static ExpandoObject Message(string message_type) => new() { ["messageType"] = message_type };
}
