using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Requests;

/// <summary>
/// A request of a communicator: listed in its <see cref="KavraCommunicator.Requests"/> until answered, it waits
/// for the login when the player is not logged in, and after a lost connection it is sent again, under the same
/// "_requestID", at the next login. Without waiting it can be parked in the offline queue instead.
/// </summary>
public class KavraCommunicatorRequest : KavraRequest
{
    protected KavraCommunicator? mCommunicator;
    protected bool mSendRequestProcessed;

    public KavraCommunicatorRequest(KavraCommunicator communicator, string message_type) : base(communicator?.Client, message_type)
    {
        ArgumentNullException.ThrowIfNull(communicator);
        mCommunicator = communicator;
        communicator.Requests.Add(this);
    }

    /// <summary>False while parked in the offline queue.</summary>
    public bool Active { get; private set; } = true;

    public override void Request(Action<ExpandoObject>? callback)
    {
        if (mSendRequestProcessed)
        {
            return;
        }

        if (!CheckMessageType())
        {
            InvokeCallback(callback, ErrorMessageInvalidData);
            return;
        }
        SetCallback(callback);
        SendRequest();
    }

    /// <summary>Every answer leaves the communicator's list before the callback runs.</summary>
    public override void InvokeCallback(Action<ExpandoObject>? callback, ExpandoObject response_data)
    {
        RemoveFromRequestsList();
        callback?.Invoke(response_data);
    }

    public override void SendRequest()
    {
        if (mSendRequestProcessed)
        {
            return;
        }

        mSendRequestProcessed = true;
        if (mCommunicator == null)
        {
            InvokeCallback(ErrorMessageInvalidClient);
            return;
        }
        if (!CheckMessageType())
        {
            InvokeCallback(ErrorMessageInvalidData);
            return;
        }
        if (mCommunicator.LoggedIn)
        {
            SendNow(mCommunicator);
        }
        else
        {
            AddLoginSucceededListener();
        }
    }

    /// <summary>A lost connection does not fail the request: it waits for the next login (or is parked).</summary>
    public override void OnConnectionLost(ExpandoObject? data) => AddLoginSucceededListener();

    public void RemoveFromRequestsList() => mCommunicator?.Requests.Remove(this);

    /// <summary>Sends a parked request again (or lets it wait for the login); an active one is left alone.</summary>
    public void ResendInactive()
    {
        if (Active)
        {
            return;
        }

        mSendRequestProcessed = false;
        Active = true;
        SendRequest();
    }

    public void AddLoginSucceededListener()
    {
        var communicator = mCommunicator;
        if (communicator == null)
        {
            InvokeCallback(ErrorMessageInvalidClient);
            Dispose();
        }
        else if (communicator.AllowRequestsToWaitForLogin)
        {
            communicator.RemoveRequestReadyListener(OnCommunicatorLoginSucceeded);
            communicator.AddRequestReadyListener(OnCommunicatorLoginSucceeded);
            communicator.PreDestroy -= OnCommunicatorPreDestroy;
            communicator.PreDestroy += OnCommunicatorPreDestroy;
        }
        else if (communicator.KeepOfflineRequests)
        {
            Active = false;
        }
        else
        {
            InvokeCallback(communicator.Connected ? ErrorMessageNotLoggedIn : ErrorMessageNoConnection);
            Dispose();
        }
    }

    public void OnCommunicatorLoginSucceeded()
    {
        var communicator = mCommunicator;
        if (communicator == null)
        {
            return;
        }

        communicator.RemoveRequestReadyListener(OnCommunicatorLoginSucceeded);
        SendNow(communicator);
    }

    public void OnCommunicatorPreDestroy()
    {
        UnsubscribeFromCommunicator();
        if (mCallback != null)
        {
            InvokeCallback(ErrorMessageInvalidClient);
        }
    }

    public override void Dispose() => Dispose(true);

    /// <summary>Drops the request without an answer; the communicator's teardown clears its list in one step instead.</summary>
    public void Dispose(bool remove_from_list)
    {
        if (remove_from_list)
        {
            RemoveFromRequestsList();
        }

        base.Dispose();
        UnsubscribeFromCommunicator();
        mCommunicator = null;
    }

    /// <summary>Listens on the communicator's current client and sends through it; the data keeps its "_requestID".</summary>
    private void SendNow(KavraCommunicator communicator)
    {
        Rebind(communicator.Client);
        Data ??= new ExpandoObject();
        mRequestId = communicator.Request(this);
        // A listener that ran before this one may have dropped the connection again: wait for the next login.
        if (mRequestId == 0)
        {
            AddLoginSucceededListener();
        }
    }

    private void UnsubscribeFromCommunicator()
    {
        if (mCommunicator == null)
        {
            return;
        }

        mCommunicator.RemoveRequestReadyListener(OnCommunicatorLoginSucceeded);
        mCommunicator.PreDestroy -= OnCommunicatorPreDestroy;
    }
}
