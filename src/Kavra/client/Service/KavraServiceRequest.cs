/*
 * Sends one typed message through a KavraServiceCommunicator and matches the answer among the
 * messages it raises. Request checks readiness and type, subscribes, then sends; OnMessageReceived
 * either finishes the request or starts Resend, which calls Request again. Finishing disposes the
 * object before the callback runs.
 */
using System.Collections;
using Brannok.Engine;
using Kavra.Core.Dynamic;

namespace Kavra.Client.Service;

/// <summary>
/// One request on the service connection: sent once the link is ready, answered by the message of the same
/// type and id (or id 0), and sent again up to three times, a second apart, while the server is offline.
/// </summary>
public class KavraServiceRequest : IDisposable
{
    public const string ERROR_NOT_READY = "notReady";
    public const string ERROR_INVALID_DATA = "invalidData";
    public const string ERROR_SERVICE_OFFLINE = "serviceOffline";
    public const int RETRIES = 3;
    public const float RETRY_DELAY_SECONDS = 1f;

    private KavraServiceCommunicator? mCommunicator;
    private string mMessageType;
    private Action<ExpandoObject>? mCallback;
    private int mRequestId;
    /// <summary>
    /// Counts down over the object's whole life and is not reset by Request: 3 allows a first send
    /// and three resends, and a fourth offline answer goes to the callback.
    /// </summary>
    private int mRetriesLeft = RETRIES;

    public KavraServiceRequest(KavraServiceCommunicator client, string message_type)
    {
        mCommunicator = client;
        mMessageType = message_type ?? string.Empty;
    }

    public ExpandoObject? Data { get; set; }

    public virtual void Request(ExpandoObject? data, Action<ExpandoObject>? callback)
    {
        Data = data;
        Request(callback);
    }

    public virtual void Request(Action<ExpandoObject>? callback)
    {
        var communicator = mCommunicator;
        // Dispose clears the communicator, so a finished request that is used again also ends here
        // with notReady.
        if (communicator is not { Ready: true })
        {
            callback?.Invoke(new ExpandoObject { ["errorCode"] = ERROR_NOT_READY });
            return;
        }
        if (mMessageType.Length == 0)
        {
            mMessageType = Data?.SafeGetString("t", string.Empty) ?? string.Empty;
        }

        if (mMessageType.Length == 0)
        {
            callback?.Invoke(new ExpandoObject { ["errorCode"] = ERROR_INVALID_DATA });
            return;
        }
        mCallback = callback;
        if (callback != null)
        {
            // Removing first keeps a single subscription when Request runs again. Without a
            // callback nothing is subscribed, so an offline answer is not retried either.
            communicator.MessageReceived -= OnMessageReceived;
            communicator.MessageReceived += OnMessageReceived;
        }
        mRequestId = communicator.Client!.SendRequest(mMessageType, Data);
        if (mRequestId == 0)
        {
            // Not encodable (or the link dropped in between): no answer will ever come for it.
            mCallback = null;
            Dispose();
            callback?.Invoke(new ExpandoObject { ["errorCode"] = ERROR_INVALID_DATA });
        }
    }

    /// <summary>
    /// With request id 7, an answer of the same type passes with id 7, id 0 or no id, and fails
    /// with id 8.
    /// </summary>
    public virtual bool CheckResponse(ExpandoObject response_data)
    {
        var id = response_data.SafeGetValue("id", 0);
        return (id == 0 || id == mRequestId) && response_data.SafeGetString("t", string.Empty) == mMessageType;
    }

    public virtual void Dispose()
    {
        if (mCommunicator != null)
        {
            mCommunicator.MessageReceived -= OnMessageReceived;
        }

        mCommunicator = null;
        GC.SuppressFinalize(this);
    }

    private void OnMessageReceived(ExpandoObject response)
    {
        if (!CheckResponse(response))
        {
            return;
        }

        var callback = mCallback;
        if (response.SafeGetString("errorCode", string.Empty) == ERROR_SERVICE_OFFLINE && mRetriesLeft > 0)
        {
            mRetriesLeft--;
            // Detached during the delay, so no message is taken as the answer until Request
            // subscribes again.
            mCommunicator!.MessageReceived -= OnMessageReceived;
            mCommunicator.StartRoutine(Resend(callback));
            return;
        }
        Dispose();
        callback?.Invoke(response);
    }

    private IEnumerator Resend(Action<ExpandoObject>? callback)
    {
        yield return new WaitForSecondsRealtime(RETRY_DELAY_SECONDS);
        // Sends the same Data again and stores the id of the new send; if the link is no longer
        // ready by then, the callback gets notReady.
        Request(callback);
    }
}
