using Kavra.Client;
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Requests;

/// <summary>
/// One message to the game server through a client, answered exactly once: by the server's response
/// (matched by "_requestID", or by message type when the response has no id) or by a local error object.
/// </summary>
public class KavraRequest : IDisposable
{
    public const string ERROR_INVALIND_CLIENT = "invalidClient";
    public const string ERROR_NO_CONNECTION = "noConnection";
    public const string ERROR_NOT_LOGGED_IN = "notLoggedIn";
    public const string ERROR_INVALIND_DATA = "invalidData";

    // Shared by every callback that gets the error: callbacks treat them as read-only.
    public static readonly ExpandoObject ErrorMessageInvalidClient = ErrorObject(ERROR_INVALIND_CLIENT);
    public static readonly ExpandoObject ErrorMessageNoConnection = ErrorObject(ERROR_NO_CONNECTION);
    public static readonly ExpandoObject ErrorMessageNotLoggedIn = ErrorObject(ERROR_NOT_LOGGED_IN);
    public static readonly ExpandoObject ErrorMessageInvalidData = ErrorObject(ERROR_INVALIND_DATA);

    protected KavraClient? mClient;
    protected Action<ExpandoObject>? mCallback;
    protected int mRequestId;

    // Subscribing copies the client's whole listener list: each request subscribes once per client, not once per send.
    private KavraClient? mListeningTo;
    private readonly Action<ExpandoObject?> mConnectionLostListener;
    private readonly Action<ExpandoObject?> mMessageListener;

    public KavraRequest(KavraClient? client, string message_type)
    {
        mClient = client;
        MessageType = message_type ?? "";
        mConnectionLostListener = OnConnectionLost;
        mMessageListener = OnMessageReceived;
    }

    public string MessageType { get; set; }

    public ExpandoObject? Data { get; set; }

    /// <summary>The "_requestID" the message went out under; 0 before it was sent.</summary>
    public int RequestId => mRequestId;

    public static ExpandoObject ErrorObject(string error_code) => new() { ["errorCode"] = error_code };

    public virtual void Request(Action<ExpandoObject>? callback)
    {
        if (mClient == null)
        {
            InvokeCallback(callback, ErrorMessageInvalidClient);
        }
        else if (!mClient.Connected)
        {
            InvokeCallback(callback, ErrorMessageNoConnection);
        }
        else if (!mClient.LoggedIn)
        {
            InvokeCallback(callback, ErrorMessageNotLoggedIn);
        }
        else if (!CheckMessageType())
        {
            InvokeCallback(callback, ErrorMessageInvalidData);
        }
        else
        {
            SetCallback(callback);
            SendRequest();
        }
    }

    /// <summary>Keeps the callback and listens to the client's answers and loss, never twice.</summary>
    public virtual void SetCallback(Action<ExpandoObject>? callback)
    {
        mCallback = callback;
        if (mClient == null || ReferenceEquals(mListeningTo, mClient))
        {
            return;
        }
        StopListening();
        mClient.ConnectionLost += mConnectionLostListener;
        mClient.MessageReceived += mMessageListener;
        mListeningTo = mClient;
    }

    public virtual void InvokeCallback(Action<ExpandoObject>? callback, ExpandoObject response_data) => callback?.Invoke(response_data);

    /// <summary>Hands the answer to the held callback, which is then forgotten.</summary>
    public virtual void InvokeCallback(ExpandoObject response_data)
    {
        var callback = mCallback;
        mCallback = null;
        InvokeCallback(callback, response_data);
    }

    public virtual void SendRequest()
    {
        if (mClient != null)
        {
            mRequestId = mClient.SendRequest(MessageType, Data ??= new ExpandoObject());
        }
    }

    public virtual void OnConnectionLost(ExpandoObject? data)
    {
        if (mCallback != null)
        {
            InvokeCallback(ErrorMessageNoConnection);
        }
    }

    public virtual bool CheckResponse(ExpandoObject response_data)
    {
        if (response_data.ContainsKey("_requestID"))
        {
            return response_data.SafeGetValue("_requestID", 0) == mRequestId;
        }

        return response_data.SafeGetString("messageType", "") == MessageType;
    }

    /// <summary>Resolves an empty message type from the data's "messageType"; false when there is none.</summary>
    public bool CheckMessageType()
    {
        if (MessageType.Length == 0)
        {
            MessageType = Data?.SafeGetString("messageType", "") ?? "";
        }

        return MessageType.Length > 0;
    }

    public void OnMessageReceived(ExpandoObject? response_data)
    {
        if (response_data == null || !CheckResponse(response_data))
        {
            return;
        }

        InvokeCallback(response_data);
        Dispose();
    }

    /// <summary>Forgets the callback without calling it and stops listening to the client.</summary>
    public virtual void Dispose()
    {
        mCallback = null;
        Unbind();
        GC.SuppressFinalize(this);
    }

    /// <summary>Listens to <paramref name="client"/> from now on instead of the client bound so far.</summary>
    protected void Rebind(KavraClient? client)
    {
        mClient = client;
        if (client == null)
        {
            StopListening();
            return;
        }
        SetCallback(mCallback);
    }

    private void Unbind()
    {
        StopListening();
        mClient = null;
    }

    private void StopListening()
    {
        var client = mListeningTo;
        mListeningTo = null;
        if (client == null)
        {
            return;
        }
        client.ConnectionLost -= mConnectionLostListener;
        client.MessageReceived -= mMessageListener;
    }
}
