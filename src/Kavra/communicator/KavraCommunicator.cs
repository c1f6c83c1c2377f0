/*
 * Keeps one KavraClient connected and logged in to the game server. StartCommunicator authorises
 * through KavraAuthCommunicator if the id or token is missing; InitClient then creates the client
 * once and connects. OnConnectionSucceeded sends the login and OnLoginAnswer acts on the reply,
 * going back to authorisation when the token is refused. OnConnectionFailed handles failed and
 * lost connections alike and schedules InitClient again until the attempts are used up or
 * Disconnect was called. Incoming messages pass through OnKavraResponse to ProcessKavraMessage,
 * and Teardown unhooks the client when the scene object is destroyed.
 */
using System.Collections;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Client.Service;
using Kavra.Communicator.Auth;
using Kavra.Communicator.Requests;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Communicator;

/// <summary>
/// The long-lived connection to the game server: authorises when there are no login parameters, connects,
/// logs in with the user id and token, restores a lost connection a bounded number of times, and raises
/// <see cref="MessageReceived"/> for every server message and for each notification inside its "serverNotify"
/// list. Owns the pending requests. Everything runs on the main thread, through the client's dispatch.
/// </summary>
public class KavraCommunicator : Component
{
    public const string LOGIN_MESSAGE_TYPE = "user.login";
    public const float RESTORE_CONNECTION_DELAY = 0.5f;
    public const float LOGIN_RETRY_DELAY = 1f;

    /// <summary>
    /// Restore attempts since the last connection; OnConnectionSucceeded sets it back to 0.
    /// </summary>
    protected int mRestoreConnectionAttempt;
    /// <summary>
    /// Marks a wanted disconnection, which OnConnectionFailed must not undo. InitClient and a
    /// successful connection clear it.
    /// </summary>
    protected bool mDisconnecting;

    public event Action? ConnectionSucceeded;

    /// <summary>Every failure or loss, and a failed authorisation; true when a reconnection attempt is scheduled.</summary>
    public event Action<bool>? ConnectionFailed;

    public event Action? LoginSucceeded;

    /// <summary>Every server message: <c>original</c> is false for a notification unpacked from "serverNotify".</summary>
    public event Action<ExpandoObject, bool>? MessageReceived;

    public event Action? PreDestroy;

    /// <summary>The player name of the last successful login; empty after <see cref="Disconnect"/>.</summary>
    public string LoginName { get; protected set; } = "";

    public KavraClient? Client { get; protected set; }

    /// <summary>The service connection on the same scene object, added by <see cref="StartCommunicator"/>.</summary>
    public KavraServiceCommunicator? ServiceCommunicator { get; protected set; }

    /// <summary>Reconnection attempts after a failure; a room connection sets 0.</summary>
    public int RestoreConnectionAttempts { get; set; } = 3;

    public bool AllowRequestsToWaitForLogin { get; set; } = true;

    public bool KeepOfflineRequests { get; set; }

    public List<KavraCommunicatorRequest> Requests { get; } = [];

    public bool Connected => Client != null && Client.Connected;

    public bool LoggedIn => Client != null && Client.LoggedIn;

    public virtual void StartCommunicator()
    {
        DontDestroyOnLoad(GameObject);
        if (ServiceCommunicator == null)
        {
            ServiceCommunicator = GameObject.AddComponent<KavraServiceCommunicator>();
            // A function and not fixed values, so the service connection gets the token of the
            // latest refresh.
            ServiceCommunicator.LoginParameters = () => (KavraAuthCommunicator.UserID, KavraAuthCommunicator.LoginToken ?? "");
        }
        else
        {
            ServiceCommunicator.DisposeClient();
        }
        // The id can come from the key-value store but the token lives in memory only, so a fresh
        // start of the program takes the Authorize branch.
        if (KavraAuthCommunicator.UserID != 0 && !string.IsNullOrEmpty(KavraAuthCommunicator.LoginToken))
        {
            InitClient();
        }
        else
        {
            Authorize();
        }
    }

    public virtual void InitClient()
    {
        var server = KavraConfig.Instance.server;
        InitClient(server?.host ?? "", server?.port ?? 0, server?.websocket ?? "");
    }

    public virtual void InitClient(string tcp_host, int tcp_port, string web_socket_url)
    {
        if (LoggedIn)
        {
            DebugLogger.LogWarning("[KavraCommunicator] InitClient - already logged in");
            return;
        }
        // Later calls reuse the client, so the handlers are not added twice. The host, port and
        // URL of a later call are therefore not applied.
        if (Client == null)
        {
            Client = KavraClient.CreateInstance(KavraConfig.Instance.kavra_client_key ?? "", GameObject, true);
            Client.AppInfo = KavraConfig.Instance.kavra_app_info ?? "";
            Client.Init(tcp_host, tcp_port, web_socket_url);
            Client.ConnectionSucceeded += OnConnectionSucceeded;
            Client.ConnectionFailed += OnConnectionFailed;
            Client.ConnectionLost += OnConnectionFailed;
        }
        mDisconnecting = false;
        // Connected but not logged in is the state after a refused token: OnLoginAnswer authorises
        // again, success calls InitClient, and the new login goes out over the open connection.
        if (Client.Connected)
        {
            RequestLogin();
        }
        else
        {
            Client.Connect();
        }
    }

    public virtual void Reconnect() => Client?.Reconnect();

    public virtual void Disconnect()
    {
        DebugLogger.Log("[KavraCommunicator] " + GameObject.Name + " Disconnect");
        // Set before the client disconnects, so a loss reported during that call already counts as
        // wanted.
        mDisconnecting = true;
        LoginName = "";
        Client?.Disconnect();
    }

    /// <summary>Disconnects, drops the pending requests and destroys the scene object (at the end of the frame).</summary>
    public virtual void Dispose()
    {
        DebugLogger.Log("[KavraCommunicator] Dispose");
        Disconnect();
        // Teardown disposes the requests once more when the object is destroyed; by then it finds
        // only what was added in between.
        DisposeRequests();
        Destroy(GameObject);
    }

    public void Request(string message_type, ExpandoObject? parameters) => CreateRequest(message_type, parameters).Request(null);

    public KavraCommunicatorRequest CreateRequest(string message_type, ExpandoObject? parameters)
        => new(this, message_type) { Data = parameters };

    /// <summary>Sends the request's message while logged in and returns its "_requestID"; otherwise sends nothing and returns 0.</summary>
    public int Request(KavraCommunicatorRequest? request)
    {
        if (request == null || Client == null || !LoggedIn)
        {
            return 0;
        }

        // A missing Data is filled in on the request itself, so the object that was sent stays
        // reachable as request.Data.
        return Client.SendRequest(request.MessageType, request.Data ??= new ExpandoObject());
    }

    public void ResendOfflineRequests()
    {
        DebugLogger.LogError("[KavraCommunicator] ResendOfflineRequests - begin");
        // Loops over a copy, so a request may add or remove entries in Requests while it is
        // resent.
        foreach (var request in Requests.ToArray())
        {
            request.ResendInactive();
        }

        DebugLogger.LogError("[KavraCommunicator] ResendOfflineRequests - done");
    }

    public void DisposeOfflineRequests()
    {
        DebugLogger.LogError("[KavraCommunicator] DisposeOfflineRequests - begin");
        // ToList finishes the query before the first Dispose. A request disposed this way removes
        // itself from Requests, and changing a list during its enumeration throws.
        foreach (var request in Requests.Where(r => !r.Active).ToList())
        {
            request.Dispose();
        }

        DebugLogger.LogError("[KavraCommunicator] DisposeOfflineRequests - done");
    }

    public void RequestKitActionSelf(string action_id, ExpandoObject? parameters)
    {
        // Without a login the action is dropped: nothing is kept for later and the caller is not
        // told.
        if (LoggedIn)
        {
            CreateKitActionSelfRequest(action_id, parameters).Request(null);
        }
    }

    public KavraRequest CreateKitActionSelfRequest(string action_id, ExpandoObject? parameters)
        => new KavraKitActionSelfRequest(this, action_id) { Data = parameters };

    public void RequestKitAttrSet(string key, object? value)
        => Request("kit/attr.set", new ExpandoObject { ["key"] = key, ["val"] = value });

    /// <summary>
    /// Goes straight to the client without a KavraCommunicatorRequest, so no request object waits
    /// for the answer; it is seen through MessageReceived.
    /// </summary>
    public void RequestKitAttrGetAll() => Client?.SendRequest("kit/attr.getAll", null);

    public void OnRoomConnectionFailed(ExpandoObject? data)
    {
        DebugLogger.Log("[KavraCommunicator] OnRoomConnectionFailed");
        if (!Connected)
        {
            return;
        }

        // Calls the client directly, because Disconnect() would set mDisconnecting and
        // OnConnectionFailed would then give up instead of scheduling a restore.
        Client!.Disconnect();
        OnConnectionFailed(data);
    }

    /// <summary>What a request waiting for the connection listens to: the login here, the room join in a room connection.</summary>
    protected internal virtual void AddRequestReadyListener(Action listener) => LoginSucceeded += listener;

    protected internal virtual void RemoveRequestReadyListener(Action listener) => LoginSucceeded -= listener;

    protected void RequestLogout() => Client?.SendRequest("kit/user.logout", null);

    protected virtual void OnConnectionSucceeded(ExpandoObject? data)
    {
        DebugLogger.Log("[KavraCommunicator] " + GameObject.Name + " Connection succeeded");
        mDisconnecting = false;
        mRestoreConnectionAttempt = 0;
        ConnectionSucceeded?.Invoke();
        // Removing before adding leaves a single subscription even if the handler was still
        // attached; two would process each message twice.
        Client!.MessageReceived -= OnKavraResponse;
        Client.MessageReceived += OnKavraResponse;
        RequestLogin();
    }

    protected virtual void OnConnectionFailed(ExpandoObject? data)
    {
        DebugLogger.Log("[KavraCommunicator] " + GameObject.Name + " [" + Client?.ConnectionId + "] Game Connection failed. Reason: " + Client?.DisconnectReason);
        if (Client != null)
        {
            Client.MessageReceived -= OnKavraResponse;
        }

        // With 3 attempts allowed, the first three failures in a row raise true and are retried
        // after half a second, and the fourth raises false. With 0, the first failure is already
        // final.
        if (mRestoreConnectionAttempt >= RestoreConnectionAttempts || mDisconnecting)
        {
            ConnectionFailed?.Invoke(false);
            return;
        }
        ConnectionFailed?.Invoke(true);
        mRestoreConnectionAttempt++;
        DebugLogger.Log($"[KavraCommunicator] Attempt to restore connection {mRestoreConnectionAttempt}");
        InvokeDelayed(RESTORE_CONNECTION_DELAY, InitClient);
    }

    protected virtual void ProcessKavraMessage(ExpandoObject data, bool original)
    {
        var type = data.SafeGetString("type", "");
        var error = data.SafeGetString("errorCode", "");
        if (KavraConfig.Instance.debug && error.Length > 0 && error != "ok")
        {
            DebugLogger.LogError("[KavraCommunicator] errorCode = " + error);
        }

        // The login answer is handled before the event, so LoginSucceeded listeners run before
        // MessageReceived listeners see the same message.
        if (type == LOGIN_MESSAGE_TYPE)
        {
            OnLoginAnswer(data, error);
        }

        MessageReceived?.Invoke(data, original);
    }

    /// <summary>Runs when the engine destroys the scene object, also after <see cref="Dispose"/>.</summary>
    protected virtual void Teardown()
    {
        DebugLogger.Log("[KavraCommunicator] OnDestroy");
        DisposeRequests();
        try
        {
            // Listeners can still reach Client here, but the pending requests are already gone.
            PreDestroy?.Invoke();
        }
        catch (Exception e)
        {
            // Destruction always completes; the listener's fault is only noted.
            DebugLogger.LogWarning("[KavraCommunicator] PreDestroy listener failed: " + e.Message);
        }
        var client = Client;
        if (client == null)
        {
            return;
        }

        // The handlers come off before Disconnect, so closing the connection raises no
        // ConnectionFailed and schedules no restore on an object that is being destroyed.
        client.ConnectionSucceeded -= OnConnectionSucceeded;
        client.ConnectionFailed -= OnConnectionFailed;
        client.ConnectionLost -= OnConnectionFailed;
        client.MessageReceived -= OnKavraResponse;
        client.Disconnect();
        Client = null;
    }

    protected override void OnDestroy() => Teardown();

    private void Authorize()
    {
        DebugLogger.Log("[KavraCommunicator] Authorize");
        KavraAuthCommunicator.Authorize(InitClient, OnAuthFailed);
    }

    private void OnAuthFailed()
    {
        DebugLogger.Log("[KavraCommunicator] OnAuthFailed");
        // Passes false because no attempt is scheduled: a failed authorisation does not use the
        // restore counter.
        ConnectionFailed?.Invoke(false);
    }

    private void RequestLogin()
    {
        ServiceCommunicator?.DisposeClient();
        // Id and token are read at each sending, so a delayed retry uses the values that are
        // current by then.
        Client?.SendRequest(LOGIN_MESSAGE_TYPE, new ExpandoObject
        {
            ["id"] = KavraAuthCommunicator.UserID,
            ["token"] = KavraAuthCommunicator.LoginToken ?? "",
        });
    }

    private void OnLoginAnswer(ExpandoObject data, string error)
    {
        // A code without a case changes nothing here; the message still reaches MessageReceived
        // listeners.
        switch (error)
        {
            case "ok":
                LoginName = data.SafeGetString("name", "");
                LoginSucceeded?.Invoke();
                break;
            case "wrongToken":
            case "userNotFound":
                Authorize();
                break;
            case "userDisconnecting":
                // No new authorisation: the same login is tried again after one second, and again
                // after each further answer of this kind.
                InvokeDelayed(LOGIN_RETRY_DELAY, RequestLogin);
                break;
            case "userOnline":
                // The logout goes out before the retry, to end the session the server reports as
                // online.
                RequestLogout();
                InvokeDelayed(LOGIN_RETRY_DELAY, RequestLogin);
                break;
        }
    }

    private void OnKavraResponse(ExpandoObject? data)
    {
        // The line shows the whole message: not built at all while logging is off.
        if (DebugLogger.IsActive)
        {
            DebugLogger.Log("[KavraCommunicator] [" + Client?.ConnectionId + "] OnKavraResponse " + (data == null ? "null" : SecretRedactor.ToJson(data)));
        }
        if (data == null)
        {
            return;
        }

        // The outer message is processed first, then its notifications in list order. A message
        // without such a list is finished after this call.
        ProcessKavraMessage(data, true);
        if (data["serverNotify"] is not IList notifications)
        {
            return;
        }

        foreach (var element in notifications)
        {
            // An element that is no object throws: the notifications before it have been
            // delivered, those after it are not.
            var notification = element as ExpandoObject
                ?? throw new InvalidCastException("a \"serverNotify\" element is " + (element?.GetType().Name ?? "null") + ", not an object");
            // ProcessKavraMessage looks only at "type", so "_type" is copied over it: an element
            // whose "_type" is "a" is handled as "a", whatever its "type" said.
            if (notification.TryGetValue("_type", out var type))
            {
                notification["type"] = type;
            }

            // Goes to ProcessKavraMessage and not back through this method, so a "serverNotify"
            // inside a notification is not unpacked.
            ProcessKavraMessage(notification, false);
        }
    }

    /// <summary>Drops every pending request without an answer and without each removing itself.</summary>
    private void DisposeRequests()
    {
        DebugLogger.Log("[KavraCommunicator] DisposeRequests");
        foreach (var request in Requests.ToArray())
        {
            // With false the requests leave the list alone and Clear empties it at the end. A
            // repeated call finds an empty list and does nothing.
            request.Dispose(false);
        }

        Requests.Clear();
    }
}
