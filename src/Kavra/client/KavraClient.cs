using Brannok.Engine;
using Kavra.Client.Transport;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;

namespace Kavra.Client;

/// <summary>
/// The connection to the game server: TCP first, WebSocket when TCP fails. Transports decode on their
/// own threads and queue; the queue is drained on the main thread once per frame, so every event
/// handler runs there. After login a ping keeps the connection alive, and every request written is
/// watched for an answer.
/// </summary>
public class KavraClient : Component, IDisposable
{
    public const double HEARTBEAT_INTERVAL = 30.0;
    public const int CHECK_CONNECTION_TIMEOUT = 2000;
    private const int HEARTBEAT_CHECK_PERIOD = 5000;

    /// <summary>The one ping map of the process: it keeps the "_requestID" of its first use.</summary>
    public static readonly ExpandoObject PING_MESSAGE_DATA = new() { ["messageType"] = "kit/user.ping" };

    private readonly object mQueueLock = new();
    private readonly Queue<QueuedEvent> mDispatchEventQueue = new();
    private int mPendingEventCount;
    private Queue<ExpandoObject>? mRequestsQueue;

    private string mClientKey = "";
    private volatile bool mClientKeySent;
    private string mAppInfo = "";
    private volatile string mConnectionId = "";
    private volatile bool mConnected;
    private volatile bool mLoggedIn;
    private volatile bool mHeartbeatEnabled = true;
    private volatile bool mProcessingReceivedMessage;
    private string mConnectionHost = "";
    private int mConnectionPort;
    private string mConnectionWebSocketURL = "";
    private int mRequestId;
    private volatile KavraTCPClient? mTCPClient;
    private volatile KavraWebSocketClient? mWebSocketClient;
    private volatile string mDisconnectReason = "";
    private long mHeartbeatTriggerTicks;
    private CancellationTokenSource? mHeartbeatCancellation;
    private readonly object mWatchdogLock = new();
    private ITimer? mWatchdog; // one timer per client, re-armed by every request
    private long mWatchdogDeadlineTicks; // 0 while the watchdog is stopped
    private TimeProvider? mTimeProvider;

    public event Action<ExpandoObject?>? ConnectionSucceeded;
    public event Action<ExpandoObject?>? ConnectionFailed;
    public event Action<ExpandoObject?>? ConnectionLost;
    public event Action<ExpandoObject?>? MessageReceived;

    /// <summary>Setting a different key sends it again with the next request.</summary>
    public string ClientKey
    {
        get => mClientKey;
        set
        {
            if (mClientKey == value)
            {
                return;
            }

            mClientKey = value ?? "";
            mClientKeySent = false;
        }
    }

    /// <summary>Setting a different text sends it again, with the key, with the next request.</summary>
    public string AppInfo
    {
        get => mAppInfo;
        set
        {
            if (mAppInfo == value)
            {
                return;
            }

            mAppInfo = value ?? "";
            mClientKeySent = false;
        }
    }

    public string ConnectionId => mConnectionId;

    public string DisconnectReason => mDisconnectReason;

    /// <summary>The clock of the heartbeat, the watchdog and the connect limit; the runtime's network clock unless set.</summary>
    public TimeProvider TimeProvider
    {
        get => mTimeProvider ?? Runtime.NetworkTimeProvider;
        set => mTimeProvider = value;
    }

    public bool Connected
    {
        get
        {
            if (!mConnected)
            {
                return false;
            }

            var tcp = mTCPClient;
            if (tcp != null)
            {
                return tcp.Connected;
            }

            return mWebSocketClient is { Connected: true };
        }
    }

    public bool LoggedIn => Connected && mLoggedIn;

    public bool ConnectedViaWebSocket => mWebSocketClient is { Connected: true };

    /// <summary>Events waiting for dispatch; read without the queue's lock, so a spinning reader does not contend with the transports.</summary>
    internal int PendingEventCount => Volatile.Read(ref mPendingEventCount);

    public bool ClientIsValid => mTCPClient != null || mWebSocketClient != null;

    public static KavraClient CreateInstance(string client_key, string name, bool heartbeat_enabled)
    {
        var gameObject = new GameObject(name);
        var client = Attach(client_key, gameObject, heartbeat_enabled);
        DontDestroyOnLoad(gameObject);
        return client;
    }

    public static KavraClient CreateInstance(string client_key, GameObject? game_object, bool heartbeat_enabled)
        => game_object == null
            ? CreateInstance(client_key, nameof(KavraClient), heartbeat_enabled)
            : Attach(client_key, game_object, heartbeat_enabled);

    private static KavraClient Attach(string clientKey, GameObject gameObject, bool heartbeatEnabled)
    {
        // Logging stays off unless the host attaches a sink (the game attaches the engine's log): a request's
        // log line is its whole JSON text, built only when somebody reads it.
        var client = gameObject.AddComponent<KavraClient>();
        client.ClientKey = clientKey;
        client.mHeartbeatEnabled = heartbeatEnabled;
        return client;
    }

    public void Init(string tcp_host, int tcp_port, string web_socket_url)
    {
        mConnectionHost = tcp_host ?? "";
        mConnectionPort = tcp_port;
        mConnectionWebSocketURL = web_socket_url ?? "";
    }

    public void Connect()
    {
        DebugLogger.Log($"[KavraClient] Connect - {mConnectionHost} : {mConnectionPort} ws: {mConnectionWebSocketURL}");
        if (mConnectionHost.Length > 0 && mConnectionPort > 0)
        {
            TcpConnect();
        }
        else if (mConnectionWebSocketURL.Length > 0)
        {
            WebSocketConnect();
        }
    }

    public void Reconnect()
    {
        if (!Connected)
        {
            Connect();
        }
    }

    public void Disconnect()
    {
        mDisconnectReason = DisconnectReasons.DISCONNECT_CALLED;
        DisconnectAndDispatch(null);
    }

    public void DisconnectAndDispatch(Action<ExpandoObject?>? event_to_dispatch)
    {
        DebugLogger.LogWarning("[KavraClient] DisconnectAndDispatch. " + mDisconnectReason);
        Interlocked.Exchange(ref mTCPClient, null)?.Dispose();
        Interlocked.Exchange(ref mWebSocketClient, null)?.Dispose();
        mLoggedIn = false;
        mConnected = false;
        mProcessingReceivedMessage = false;
        StopHeartbeat();
        StopCheckConnection();
        if (event_to_dispatch != null)
        {
            DispatchEvent(event_to_dispatch, null);
        }

        mConnectionId = "";
    }

    /// <summary>Disconnects and destroys the client's scene object (at the end of the frame).</summary>
    public void Dispose()
    {
        Disconnect();
        Destroy(GameObject);
        GC.SuppressFinalize(this);
    }

    public int SendRequest(string message_type, ExpandoObject? parameters)
    {
        parameters ??= new ExpandoObject();
        parameters["messageType"] = message_type;
        return SendRequest(parameters);
    }

    public int SendRequest(ExpandoObject? parameters)
    {
        if (parameters == null)
        {
            return 0;
        }

        int requestId;
        lock (mQueueLock)
        {
            if (!parameters.ContainsKey("_requestID"))
            {
                parameters["_requestID"] = ++mRequestId;
            }

            requestId = parameters.SafeGetValue("_requestID", 0);
            if (mProcessingReceivedMessage)
            {
                (mRequestsQueue ??= new Queue<ExpandoObject>()).Enqueue(parameters);
                return requestId;
            }
        }

        // The line shows the whole request: not built at all while logging is off.
        if (DebugLogger.IsActive)
        {
            DebugLogger.Log("[KavraClient] [" + mConnectionId + "] SendRequest " + SecretRedactor.ToJson(parameters));
        }

        if (!Connected)
        {
            CheckConnectionLost();
            return requestId;
        }
        if (!mClientKeySent && mClientKey.Length > 0)
        {
            parameters["clientKey"] = mClientKey;
            mClientKeySent = true;
            if (mAppInfo.Length > 0)
            {
                parameters["appInfo"] = mAppInfo;
            }
        }
        ResetHeartbeatTrigger();
        var tcp = mTCPClient;
        var webSocket = mWebSocketClient;
        try
        {
            if (tcp != null)
            {
                // Straight from the writer's pooled bytes, zero byte included: no string of the request is made.
                using var request = HaxeSerializer.RunUtf8(parameters, after: 1);
                request.Span[^1] = 0;
                // Armed before the write: the answer can be taken in on the transport's thread before the write returns.
                StartCheckConnection(false);
                lock (tcp)
                {
                    tcp.SendTerminatedRequest(request.Span);
                }
            }
            else if (webSocket != null)
            {
                var text = HaxeSerializer.Run(parameters);
                StartCheckConnection(false);
                lock (webSocket)
                {
                    webSocket.SendRequest(text);
                }
            }
            else
            {
                StartCheckConnection(false);
            }
        }
        catch (ArgumentException e)
        {
            // A value that cannot be written (one that contains itself, or would not fit any frame) is the caller's
            // mistake, not the game's end: nothing is sent, and the key goes with the next request instead.
            if (parameters.ContainsKey("clientKey"))
            {
                mClientKeySent = false;
            }
            DebugLogger.LogError("[KavraClient] SendRequest: the request cannot be written: " + e.Message);
        }
        return requestId;
    }

    public void SendPingRequest()
    {
        if (LoggedIn)
        {
            SendRequest(PING_MESSAGE_DATA);
        }
    }

    public bool CheckConnectionLost()
    {
        if (!mConnected || Connected)
        {
            return false;
        }

        mConnected = false;
        mDisconnectReason = DisconnectReasons.CHECK_CONNECTION_LOST;
        DisconnectAndDispatch(ConnectionLost);
        return true;
    }

    /// <summary>
    /// Hands the queued events to their handlers. After an event that left the client without a
    /// transport (a handler disconnected it), the rest wait for later frames, one per frame.
    /// </summary>
    protected override void Update()
    {
        while (TryDequeueEvent(out var queued))
        {
            try
            {
                queued.handler?.Invoke(queued.data);
            }
            catch (Exception e)
            {
                DebugLogger.LogError("[KavraClient] DispatchEvent error: " + e + e.Message);
                DebugLogger.LogError("[KavraClient] ErrorData: " + (queued.data == null ? "null" : SecretRedactor.ToJson(queued.data)));
            }
            if (!ClientIsValid)
            {
                return;
            }
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        DebugLogger.Log($"[KavraClient] OnApplicationFocus focus = {focused}");
        if (focused)
        {
            SendPingRequest();
        }
        else
        {
            StopCheckConnection();
        }
    }

    /// <summary>A client whose object is destroyed without Dispose still releases its sockets and timers.</summary>
    protected override void OnDestroy()
    {
        if (ClientIsValid)
        {
            Disconnect();
        }

        DisposeWatchdog();
    }

    private void DispatchEvent(Action<ExpandoObject?>? handler, ExpandoObject? data)
    {
        lock (mQueueLock)
        {
            mDispatchEventQueue.Enqueue(new QueuedEvent(handler, data));
            mPendingEventCount++;
        }
    }

    private bool TryDequeueEvent(out QueuedEvent queued)
    {
        lock (mQueueLock)
        {
            if (!mDispatchEventQueue.TryDequeue(out queued))
            {
                return false;
            }

            mPendingEventCount--;
            return true;
        }
    }

    private void TcpConnect()
    {
        var tcp = mTCPClient;
        if (tcp == null)
        {
            tcp = new KavraTCPClient(TimeProvider)
            {
                OnConnectionSucceeded = OnTCPConnectionSucceeded,
                OnConnectionFailed = OnTCPConnectionFailed,
                OnConnectionLost = OnTransportConnectionLost,
                OnMessageReceived = OnTransportMessageReceived,
            };
            mTCPClient = tcp;
        }
        tcp.Connect(mConnectionHost, mConnectionPort);
    }

    private void WebSocketConnect()
    {
        mConnectionId = "";
        var webSocket = mWebSocketClient;
        if (webSocket == null)
        {
            webSocket = new KavraWebSocketClient
            {
                OnConnectionSucceeded = OnWebSocketConnectionSucceeded,
                OnConnectionFailed = OnWebSocketConnectionFailed,
                OnConnectionLost = OnTransportConnectionLost,
                OnMessageReceived = OnTransportMessageReceived,
            };
            mWebSocketClient = webSocket;
        }
        webSocket.Connect(mConnectionWebSocketURL);
    }

    private void OnTCPConnectionSucceeded()
    {
        Interlocked.Exchange(ref mWebSocketClient, null)?.Dispose();
        Established();
    }

    private void OnTCPConnectionFailed()
    {
        mLoggedIn = false;
        mConnected = false;
        if (mConnectionWebSocketURL.Length > 0)
        {
            WebSocketConnect();
            return;
        }
        mDisconnectReason = DisconnectReasons.TCP_CONNECTION_FAILED;
        DispatchEvent(ConnectionFailed, null);
        mConnectionId = "";
    }

    private void OnWebSocketConnectionSucceeded()
    {
        Interlocked.Exchange(ref mTCPClient, null)?.Dispose();
        Established();
        ResetHeartbeatTrigger();
    }

    private void Established()
    {
        mClientKeySent = false;
        mConnected = true;
        mLoggedIn = false;
        StopCheckConnection();
        DispatchEvent(ConnectionSucceeded, null);
    }

    private void OnWebSocketConnectionFailed()
    {
        mLoggedIn = false;
        mConnected = false;
        mDisconnectReason = DisconnectReasons.WEB_SOCKET_CONNECTION_FAILED;
        DispatchEvent(ConnectionFailed, null);
    }

    private void OnTransportConnectionLost()
    {
        // The loss is reported here: a watchdog still running would report it a second time.
        StopCheckConnection();
        mLoggedIn = false;
        mConnected = false;
        mDisconnectReason = DisconnectReasons.CONNECTION_LOST;
        DispatchEvent(ConnectionLost, null);
        mConnectionId = "";
    }

    private void OnTransportMessageReceived(ExpandoObject message)
    {
        StopCheckConnection();
        if (!mLoggedIn && message.SafeGetString("type", "") == "user.login" && message.SafeGetString("errorCode", "") == "ok")
        {
            mLoggedIn = true;
            if (mHeartbeatEnabled)
            {
                StartHeartbeat();
            }
        }
        if (message.ContainsKey("_connectionID"))
        {
            mConnectionId = message.SafeGetString("_connectionID", "");
        }

        lock (mQueueLock)
        {
            mProcessingReceivedMessage = true;
            DispatchEvent(MessageReceived, message);
            mProcessingReceivedMessage = false;
        }
        SendDeferredRequests();
    }

    private void SendDeferredRequests()
    {
        while (true)
        {
            ExpandoObject? deferred;
            lock (mQueueLock)
            {
                if (mRequestsQueue == null || !mRequestsQueue.TryDequeue(out deferred))
                {
                    return;
                }
            }
            SendRequest(deferred);
        }
    }

    private long NowTicks => TimeProvider.GetUtcNow().UtcTicks;

    private void ResetHeartbeatTrigger()
        => Interlocked.Exchange(ref mHeartbeatTriggerTicks, NowTicks + TimeSpan.FromSeconds(HEARTBEAT_INTERVAL).Ticks);

    private void StartHeartbeat()
    {
        var cancellation = new CancellationTokenSource();
        var token = cancellation.Token;
        CancelAndDispose(Interlocked.Exchange(ref mHeartbeatCancellation, cancellation));
        _ = HeartbeatLoop(token);
    }

    private void StopHeartbeat() => CancelAndDispose(Interlocked.Exchange(ref mHeartbeatCancellation, null));

    private async Task HeartbeatLoop(CancellationToken cancellation)
    {
        ResetHeartbeatTrigger();
        // A fixed beat, not a wait re-armed after each check: if the clock moved on while a check ran, the
        // re-armed wait started late and a ping that fell due in between was put off by a whole period.
        using var beat = new PeriodicTimer(TimeSpan.FromMilliseconds(HEARTBEAT_CHECK_PERIOD), TimeProvider);
        try
        {
            while (await beat.WaitForNextTickAsync(cancellation).ConfigureAwait(false) && Connected)
            {
                if (NowTicks >= Interlocked.Read(ref mHeartbeatTriggerTicks))
                {
                    SendPingRequest();
                    ResetHeartbeatTrigger();
                    DebugLogger.Log("[KavraClient] Heartbeat ping");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    public void StartCheckConnection(bool send_request)
    {
        if (!mLoggedIn)
        {
            return;
        }

        DebugLogger.Log("[KavraClient] StartCheckConnection");
        lock (mWatchdogLock)
        {
            mWatchdogDeadlineTicks = NowTicks + TimeSpan.FromMilliseconds(CHECK_CONNECTION_TIMEOUT).Ticks;
            mWatchdog ??= TimeProvider.CreateTimer(static state => ((KavraClient)state!).OnWatchdog(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            mWatchdog.Change(TimeSpan.FromMilliseconds(CHECK_CONNECTION_TIMEOUT), Timeout.InfiniteTimeSpan);
        }
        if (send_request)
        {
            SendPingRequest();
        }
    }

    public void StopCheckConnection()
    {
        lock (mWatchdogLock)
        {
            if (mWatchdogDeadlineTicks == 0)
            {
                return;
            }

            mWatchdogDeadlineTicks = 0;
            mWatchdog?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        DebugLogger.Log("[KavraClient] StopCheckConnection");
    }

    /// <summary>
    /// The timer may fire for an arming that a later request has already replaced: only a deadline that has
    /// passed counts, an extended one is waited for.
    /// </summary>
    private void OnWatchdog()
    {
        lock (mWatchdogLock)
        {
            if (mWatchdogDeadlineTicks == 0)
            {
                return;
            }

            var remaining = mWatchdogDeadlineTicks - NowTicks;
            if (remaining > 0)
            {
                mWatchdog?.Change(TimeSpan.FromTicks(remaining), Timeout.InfiniteTimeSpan);
                return;
            }
            mWatchdogDeadlineTicks = 0;
        }
        DebugLogger.Log("[KavraClient] CheckConnectionTask - Disconnect detected");
        mConnected = false;
        mDisconnectReason = DisconnectReasons.DISCONNECT_DETECTED;
        DisconnectAndDispatch(ConnectionLost);
    }

    private void DisposeWatchdog()
    {
        lock (mWatchdogLock)
        {
            mWatchdogDeadlineTicks = 0;
            mWatchdog?.Dispose();
            mWatchdog = null;
        }
    }

    private static void CancelAndDispose(CancellationTokenSource? cancellation)
    {
        if (cancellation == null)
        {
            return;
        }

        cancellation.Cancel();
        cancellation.Dispose();
    }
}
