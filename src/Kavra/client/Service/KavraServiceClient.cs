using Kavra.Client.Transport;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Core.MessagePack;

namespace Kavra.Client.Service;

/// <summary>
/// The optional second link to the backend's service server: one MessagePack map per binary WebSocket message
/// in each direction. Logs in with the client key, the user id and the login token as soon as the socket opens.
/// Its events run on the WebSocket thread; <see cref="KavraServiceCommunicator"/> moves messages to the main thread.
/// </summary>
public sealed class KavraServiceClient : IDisposable
{
    public const string MESSAGE_TYPE_USER_LOGIN = "user.login";
    public const string ERROR_CODE_OK = "ok";

    /// <summary>Seconds without a message either way after which the heartbeat sends a WebSocket ping frame.</summary>
    public const double HEARTBEAT_INTERVAL = 30.0;

    /// <summary>Milliseconds between two looks of the heartbeat at its trigger.</summary>
    public const int HEARTBEAT_CHECK_INTERVAL = 5000;

    private WebSocketWrapper? mWebSocket;
    private volatile bool mLoggedIn;
    private readonly bool mHeartbeatEnabled;
    private readonly TimeProvider mTime;
    private long mHeartbeatTriggerTicks;
    private CancellationTokenSource? mHeartbeatCancellation;
    private int mRequestId;

    /// <param name="heartbeat">Ping the link while it is quiet.</param>
    /// <param name="time">The clock of the heartbeat; the system's when null.</param>
    public KavraServiceClient(bool heartbeat = true, TimeProvider? time = null)
    {
        mHeartbeatEnabled = heartbeat;
        mTime = time ?? TimeProvider.System;
    }

    public event Action? ConnectionOpened;
    public event Action? ConnectionClosed;
    public event Action? LoginSucceeded;
    public event Action<string>? LoginFailed;
    public event Action<ExpandoObject>? MessageReceived;

    /// <summary>The user id and login token of the login message, read when it is sent.</summary>
    public Func<(int UserID, string LoginToken)> LoginParameters { get; set; } = () => (0, string.Empty);

    public bool Connected => mWebSocket?.Connected == true;

    /// <summary>Logged in and still connected.</summary>
    public bool LoggedIn => mLoggedIn && Connected;

    public void Connect()
    {
        if (mWebSocket != null)
        {
            return;
        }

        Disconnect();
        var url = KavraConfig.Instance.kavra_service_websocket;
        DebugLogger.Log("[KavraServiceClient] WebSocket Connect to " + url);
        var socket = new WebSocketWrapper
        {
            OnConnectionOpened = OnWebSocketConnected,
            OnConnectionClosed = OnWebSocketClosed,
            ProcessMessage = ProcessMessage,
        };
        mWebSocket = socket;
        socket.Connect(url);
    }

    public void Disconnect()
    {
        mLoggedIn = false;
        StopHeartbeat();
        var socket = mWebSocket;
        if (socket == null)
        {
            return;
        }

        socket.OnConnectionOpened = null;
        socket.OnConnectionClosed = null;
        socket.ProcessMessage = null;
        socket.Disconnect();
        mWebSocket = null;
    }

    public void Dispose() => Disconnect();

    /// <summary>Sends the login message unless logged in already or not connected.</summary>
    public void RequestLogin()
    {
        if (mLoggedIn || !Connected)
        {
            return;
        }

        var (userId, token) = LoginParameters();
        SendRequest(new MPackMap
        {
            { "t", MESSAGE_TYPE_USER_LOGIN },
            { "data", new MPackMap { { "ckey", KavraConfig.Instance.kavra_client_key ?? string.Empty }, { "id", userId }, { "token", token ?? string.Empty } } },
        });
    }

    /// <summary>Numbers the message under "id" and sends it; 0 when not connected, the message is null or it cannot be encoded.</summary>
    public int SendRequest(MPackMap? message)
    {
        var socket = mWebSocket;
        if (socket is not { Connected: true } || message == null)
        {
            return 0;
        }

        DebugLogger.Log("[KavraServiceClient] SendRequest - " + ValueConversion.TextForm(message["t"]));
        lock (socket)
        {
            var id = ++mRequestId;
            message["id"] = id;
            byte[] bytes;
            try
            {
                bytes = MPackEncoder.Encode(message);
            }
            catch (NotSupportedException e)
            {
                DebugLogger.LogError("[KavraServiceClient] SendRequest - cannot encode the message: " + e.Message);
                return 0;
            }
            socket.SendRequest(bytes);
            PostponeHeartbeat();
            return id;
        }
    }

    /// <summary>Sends "t" = <paramref name="message_type"/> with the converted parameters; 0 when nothing was sent.</summary>
    public int SendRequest(string message_type, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        MPackMap parameters;
        try
        {
            parameters = data == null ? [] : ConvertToMPackMap(data);
        }
        catch (NotSupportedException e)
        {
            DebugLogger.LogError("[KavraServiceClient] SendRequest - " + message_type + ": " + e.Message);
            return 0;
        }
        return SendRequest(new MPackMap { { "t", message_type }, { "data", parameters } });
    }

    /// <exception cref="NotSupportedException">A value of a kind MessagePack has no form for here.</exception>
    public static MPackMap ConvertToMPackMap(IEnumerable<KeyValuePair<string, object?>> map) =>
        MPackConversion.ToMPackMap(map, key => DebugLogger.LogError(
            "[KavraServiceClient] Value is null. Key = '" + key + "'. Null values are not supported. The parameter won't be added to the message."));

    public static ExpandoObject ConvertToExpandoObject(MPackMap map) => MPackConversion.ToExpandoObject(map);

    private void OnWebSocketConnected()
    {
        DebugLogger.Log("[KavraServiceClient] OnWebSocketConnected");
        try
        {
            ConnectionOpened?.Invoke();
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[KavraServiceClient] OnWebSocketConnected - ConnectionOpened invokation error: " + e.Message);
        }
        RequestLogin();
    }

    private void OnWebSocketClosed()
    {
        DebugLogger.Log("[KavraServiceClient] OnWebSocketClosed");
        Disconnect();
        try
        {
            ConnectionClosed?.Invoke();
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[KavraServiceClient] OnWebSocketClosed - ConnectionClosed invokation error: " + e.Message);
        }
    }

    private void ProcessMessage(byte[] bytes)
    {
        object? decoded;
        try
        {
            decoded = MPackDecoder.Decode(bytes);
        }
        catch (MPackFormatException e)
        {
            DebugLogger.LogWarning("[KavraServiceClient] ProcessMessage - dropped: " + e.Message);
            return;
        }
        if (decoded is not MPackMap map)
        {
            return;
        }

        if (!mLoggedIn && map["t"] as string == MESSAGE_TYPE_USER_LOGIN)
        {
            OnLoginAnswer(ValueConversion.TextForm(map["errorCode"]));
        }

        var message = ConvertToExpandoObject(map);
        DebugLogger.Log("[KavraServiceClient] ProcessMessage - " + SecretRedactor.ToJson(message));
        try
        {
            MessageReceived?.Invoke(message);
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[KavraServiceClient] ProcessMessage - MessageReceived invokation error: " + e.Message);
        }

        PostponeHeartbeat();
    }

    private void OnLoginAnswer(string errorCode)
    {
        try
        {
            if (errorCode == ERROR_CODE_OK)
            {
                mLoggedIn = true;
                LoginSucceeded?.Invoke();
                if (mHeartbeatEnabled)
                {
                    StartHeartbeat();
                }
            }
            else
            {
                LoginFailed?.Invoke(errorCode);
            }
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[KavraServiceClient] ProcessMessage - login handler invokation error: " + e.Message);
        }
    }

    private void PostponeHeartbeat()
    {
        if (mHeartbeatEnabled)
        {
            Interlocked.Exchange(ref mHeartbeatTriggerTicks, NextPingTicks());
        }
    }

    private long NextPingTicks() => mTime.GetUtcNow().AddSeconds(HEARTBEAT_INTERVAL).UtcTicks;

    private void StartHeartbeat()
    {
        StopHeartbeat();
        var cancellation = new CancellationTokenSource();
        mHeartbeatCancellation = cancellation;
        Interlocked.Exchange(ref mHeartbeatTriggerTicks, NextPingTicks());
        _ = HeartbeatLoop(cancellation.Token);
    }

    private void StopHeartbeat()
    {
        var cancellation = Interlocked.Exchange(ref mHeartbeatCancellation, null);
        cancellation?.Cancel();
        cancellation?.Dispose();
    }

    /// <summary>Every 5 s while connected: a ping frame once 30 s have passed without a message either way.</summary>
    private async Task HeartbeatLoop(CancellationToken cancellation)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(HEARTBEAT_CHECK_INTERVAL), mTime, cancellation).ConfigureAwait(false);
            while (!cancellation.IsCancellationRequested && mWebSocket is { Connected: true } socket)
            {
                if (mTime.GetUtcNow().UtcTicks >= Interlocked.Read(ref mHeartbeatTriggerTicks))
                {
                    lock (socket)
                    {
                        socket.Ping();
                    }

                    Interlocked.Exchange(ref mHeartbeatTriggerTicks, NextPingTicks());
                    DebugLogger.Log("[KavraServiceClient] Heartbeat ping");
                }

                await Task.Delay(TimeSpan.FromMilliseconds(HEARTBEAT_CHECK_INTERVAL), mTime, cancellation).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped with the link.
        }
    }
}
