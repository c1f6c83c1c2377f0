/*
 * Runs a single exchange over a KavraClient made just for it. The static Request creates the
 * client and adds this component to the client's game object; InitClient stores the request and
 * connects. The connection events then lead either to OnResponse or to OnConnectionFailed, and
 * both pass a result to InvokeCallback and end in DisposeClient.
 */
using Brannok.Engine;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Client;

/// <summary>
/// One request on a fresh connection: connect, send, wait for the answer of the same type, hand it
/// to the callback, close. A connection that fails or drops first yields {"errorCode": "connectionFailed"}.
/// </summary>
public sealed class SingleRequestClient : Component
{
    public const string CONNECTION_FAILED = "connectionFailed";

    private KavraClient? mClient;
    private ExpandoObject? mRequestData;
    private Action<ExpandoObject>? mCallback;
    private string mType = "";

    public static void Request(KavraServerConfig config, ExpandoObject request, Action<ExpandoObject>? callback)
    {
        var client = KavraClient.CreateInstance(KavraConfig.Instance.kavra_client_key ?? "", "KavraSingleRequestClient", false);
        client.AppInfo = KavraConfig.Instance.kavra_app_info ?? "";
        client.GameObject.AddComponent<SingleRequestClient>().InitClient(client, config, request, callback);
    }

    private void InitClient(KavraClient client, KavraServerConfig config, ExpandoObject request, Action<ExpandoObject>? callback)
    {
        mRequestData = request;
        mCallback = callback;
        mClient = client;
        // Read from "messageType" of the request but compared with "type" of the answer; a request
        // without it waits for an answer whose type is empty or absent.
        mType = request.SafeGetString("messageType", "");
        client.Init(config.host ?? "", config.port, config.websocket ?? "");
        // Attached before Connect, so that an early outcome is not missed.
        client.ConnectionSucceeded += OnConnectionSucceeded;
        client.ConnectionFailed += OnConnectionFailed;
        client.ConnectionLost += OnConnectionFailed;
        client.Connect();
    }

    private void OnConnectionSucceeded(ExpandoObject? _)
    {
        DebugLogger.Log("[SingleRequestClient] (" + mType + ") Connection succeeded");
        if (mClient == null || mRequestData == null)
        {
            return;
        }

        // Subscribed before sending, so the answer cannot arrive unheard.
        mClient.MessageReceived += OnResponse;
        mClient.SendRequest(mRequestData);
    }

    private void OnResponse(ExpandoObject? data)
    {
        DebugLogger.Log("[SingleRequestClient] (" + mType + ") OnResponse " + SecretRedactor.ToJson(data));
        // Messages of another type are passed over and the connection stays open for the right
        // one.
        if (data == null || data.SafeGetString("type", "") != mType)
        {
            return;
        }

        InvokeCallback(data);
        DisposeClient();
    }

    private void OnConnectionFailed(ExpandoObject? _)
    {
        DebugLogger.Log("[SingleRequestClient] (" + mType + ") Connection failed");
        if (mClient != null)
        {
            mClient.MessageReceived -= OnResponse;
        }

        InvokeCallback(new ExpandoObject { ["errorCode"] = CONNECTION_FAILED });
        DisposeClient();
    }

    private void InvokeCallback(ExpandoObject data)
    {
        var callback = mCallback;
        // Cleared before the call, so a connection event raised from inside the callback cannot
        // report a second result.
        mCallback = null;
        callback?.Invoke(data);
    }

    private void DisposeClient()
    {
        DebugLogger.Log("[SingleRequestClient] (" + mType + ") DisposeClient");
        mCallback = null;
        mRequestData = null;
        var client = mClient;
        // Cleared before the teardown, so a nested or repeated call stops at the null check below
        // instead of disposing the client twice.
        mClient = null;
        if (client == null)
        {
            return;
        }

        client.ConnectionSucceeded -= OnConnectionSucceeded;
        client.ConnectionFailed -= OnConnectionFailed;
        client.ConnectionLost -= OnConnectionFailed;
        client.MessageReceived -= OnResponse;
        client.Dispose();
    }
}
