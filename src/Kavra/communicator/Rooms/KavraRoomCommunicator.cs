using System.Globalization;
using System.Text.RegularExpressions;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Json;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Rooms;

/// <summary>
/// A room connection beside the main one, as matchmaking hands it out: it connects when the main connection logs
/// in, logs in with the same user id and token, joins the room, and disposes itself when the room is left, ends,
/// or the user logs out. It never restores itself; a failure drops the main connection instead, which restores
/// itself and so brings the room back with its next login. Requests through it wait for the join, not the login.
/// </summary>
public partial class KavraRoomCommunicator : KavraCommunicator
{
    public const string OBJECT_NAME = "KavraRoomCommunicator";

    protected KavraCommunicator? mGameCommunicator;
    protected string mRoomType = "";
    protected int mRoomId;
    protected string mHost = "";
    protected int mPort;
    protected string mWebSocketUrl = "";

    /// <summary>Raised when "kit/room.join" is answered "ok".</summary>
    public event Action? RoomJoined;

    public string RoomType => mRoomType;

    public int RoomId => mRoomId;

    /// <summary>
    /// A room communicator on a new scene object. Without a WebSocket address the configured game-server one is
    /// used with its "wss_" + digits segment naming <paramref name="port"/> instead.
    /// </summary>
    public static T Create<T>(string room_type, int room_id, KavraCommunicator game_communicator, string host, int port, string websocket_url)
        where T : KavraRoomCommunicator, new()
    {
        var room = new GameObject(OBJECT_NAME).AddComponent<T>();
        room.RestoreConnectionAttempts = 0;
        room.mRoomType = room_type ?? "";
        room.mRoomId = room_id;
        room.mHost = host ?? "";
        room.mPort = port;
        room.mWebSocketUrl = websocket_url ?? "";
        if (room.mWebSocketUrl.Length == 0 && KavraConfig.Instance.server?.websocket is { Length: > 0 } gameWebSocket)
        {
            room.mWebSocketUrl = WebSocketSegment().Replace(gameWebSocket, string.Format(CultureInfo.InvariantCulture, "wss_{0}", port));
        }
        room.SetGameCommunicator(game_communicator);
        return room;
    }

    /// <summary>The address the room connection uses.</summary>
    public string WebSocketUrl => mWebSocketUrl;

    public void SetGameCommunicator(KavraCommunicator? communicator)
    {
        if (ReferenceEquals(mGameCommunicator, communicator))
        {
            return;
        }
        if (mGameCommunicator != null)
        {
            mGameCommunicator.LoginSucceeded -= OnGameLogin;
        }
        mGameCommunicator = communicator;
        if (communicator != null)
        {
            communicator.LoginSucceeded += OnGameLogin;
        }
    }

    public override void InitClient() => InitClient(mHost, mPort, mWebSocketUrl);

    public override void Dispose()
    {
        ForgetGameCommunicator();
        base.Dispose();
    }

    protected internal override void AddRequestReadyListener(Action listener) => RoomJoined += listener;

    protected internal override void RemoveRequestReadyListener(Action listener) => RoomJoined -= listener;

    protected virtual void OnRoomJoin(ExpandoObject data)
    {
        if (data.SafeGetString("errorCode", "") == "ok")
        {
            RoomJoined?.Invoke();
        }
    }

    protected virtual void OnRoomLeave(ExpandoObject data) => Dispose();

    /// <summary>Another member left; the room goes on.</summary>
    protected virtual void OnRoomLeft(ExpandoObject data)
    {
    }

    protected virtual void OnRoomDead(ExpandoObject data) => Dispose();

    /// <summary>A broadcast of the room: its "msg" parsed as JSON, or null when it is absent, not text or not JSON.</summary>
    protected virtual void OnRoomBroadcast(string error_code, ExpandoObject? msg)
    {
    }

    protected override void ProcessKavraMessage(ExpandoObject data, bool original)
    {
        base.ProcessKavraMessage(data, original);
        if (KavraConfig.Instance.debug)
        {
            DebugLogger.Log("[KavraRoomCommunicator] OnRoomResponse: " + SecretRedactor.ToJson(data));
        }
        var error = data.SafeGetString("errorCode", "");
        switch (data.SafeGetString("type", ""))
        {
            case LOGIN_MESSAGE_TYPE when error == "ok":
                CreateRequest("kit/room.join", new ExpandoObject { ["typeID"] = mRoomType, ["roomID"] = mRoomId }).Request(null);
                break;
            case "kit/room.join":
                OnRoomJoin(data);
                break;
            case "kit/room.leave":
            case "kit/user.logout":
                OnRoomLeave(data);
                break;
            case "kit/room.left":
                OnRoomLeft(data);
                break;
            case "kit/room.dead":
                OnRoomDead(data);
                break;
            case "kit/room.broadcast":
                OnRoomBroadcast(error, error == "ok" ? ParseMessage(data["msg"]) : null);
                break;
        }
    }

    protected override void OnConnectionFailed(ExpandoObject? data)
    {
        DebugLogger.Log("[KavraRoomCommunicator] Game Connection failed");
        base.OnConnectionFailed(data);
        if (RestoreConnectionAttempts <= 0 && !mDisconnecting && mGameCommunicator is { Connected: true } game)
        {
            game.OnRoomConnectionFailed(data);
        }
    }

    protected override void Teardown()
    {
        ForgetGameCommunicator();
        base.Teardown();
    }

    private void OnGameLogin() => InitClient();

    private void ForgetGameCommunicator()
    {
        if (mGameCommunicator != null)
        {
            mGameCommunicator.LoginSucceeded -= OnGameLogin;
            mGameCommunicator = null;
        }
    }

    private static ExpandoObject? ParseMessage(object? msg)
    {
        if (msg is not string text)
        {
            return null;
        }
        try
        {
            return ExpandoObject.FromJSONString(text);
        }
        catch (Exception e) when (e is JSONParseException or InvalidCastException)
        {
            return null;
        }
    }

    [GeneratedRegex("wss_[0-9]*", RegexOptions.CultureInvariant)]
    private static partial Regex WebSocketSegment();
}
