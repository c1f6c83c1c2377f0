/*
 * Keeps the open rooms and handles the messages of the connections in them. Open registers a room
 * for matchmaking and returns its ticket; a client then logs in, joins by room id and type, and
 * relays values until it leaves, logs out or disconnects, all of which end in LeaveLocked.
 * Membership is held twice, in the room's Joined map and in the connection's Items, and both sides
 * change together under _gate. Pushes are collected under that lock and sent after it is released.
 */
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Matchmaking;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Rooms;

/// <summary>
/// The room server: a game-server connection of its own (TCP and WebSocket, same wire format) on which matched
/// players log in with their login token, join the room matchmaking opened for them, and exchange broadcasts and
/// events. A member leaving (or disconnecting) is pushed to the others as "kit/room.left"; when fewer than two
/// members remain the room ends and the rest get "kit/room.dead". Only a room's members can join it.
/// </summary>
public sealed class RoomServer : IRoomOpener, IAsyncDisposable
{
    public const string JOIN = "kit/room.join";
    public const string LEAVE = "kit/room.leave";
    /// <summary>
    /// Names both the client's request and the push that Relay makes of it, as EVENT does.
    /// </summary>
    public const string BROADCAST = "kit/room.broadcast";
    public const string EVENT = "kit/room.event";
    /// <summary>
    /// Goes from server to client only, like DEAD; no handler is registered for either.
    /// </summary>
    public const string LEFT = "kit/room.left";
    public const string DEAD = "kit/room.dead";

    public const string ERROR_NO_SUCH_ROOM = "roomNotFound";
    public const string ERROR_NOT_A_MEMBER = "notRoomMember";
    public const string ERROR_NOT_IN_ROOM = "notInRoom";

    /// <summary>
    /// Key in a connection's Items under which the Room it has joined is kept.
    /// </summary>
    private const string ROOM_ITEM = "room";

    private readonly Lock _gate = new();
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly BackendServices _services;
    private readonly Func<string> _webSocketUrl;
    /// <summary>
    /// Raised under _gate before use, so the first room gets id 1 and an ended room's id is not
    /// given out again.
    /// </summary>
    private int _lastRoomId;

    /// <param name="webSocketUrl">The room server's WebSocket address, once the HTTP host listens.</param>
    public RoomServer(BackendServices services, Func<string> webSocketUrl, Action<string>? log)
    {
        _services = services;
        _webSocketUrl = webSocketUrl;
        var router = new MessageRouter();
        // Ping and login are registered without the LoggedIn wrapper, so they work while the
        // connection's UserId is still 0.
        router.RegisterEcho(GameMessages.PING, null, _ => null);
        router.Register(GameMessages.LOGIN, Login);
        router.Register(GameMessages.LOGOUT, LoggedIn(context =>
        {
            Leave(context.Connection);
            context.Connection.UserId = 0;
            return null;
        }));
        router.Register(JOIN, LoggedIn(Join));
        router.Register(LEAVE, LoggedIn(context => Leave(context.Connection) ? null : MessageRouter.Error(ERROR_NOT_IN_ROOM)));
        router.Register(BROADCAST, LoggedIn(context => Relay(context, BROADCAST, "msg", RequestParams.Text(context.Request, "msg"))));
        router.Register(EVENT, LoggedIn(context => Relay(context, EVENT, "actionID", RequestParams.RequiredText(context.Request, "actionID"))));
        router.HandlerFailed = (type, e) => log?.Invoke($"[RoomServer] handler of {type} failed: {e.Message}");
        Wire = new WireServer("RoomServer", router) { Log = log };
        // A dropped connection takes the same path as a leave request; if it was in no room, Leave
        // returns false and nothing is sent.
        Wire.ConnectionClosed += connection => Leave(connection);
    }

    public WireServer Wire { get; }

    /// <summary>Rooms open now.</summary>
    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    public RoomTicket? Open(string typeId, IReadOnlyList<int> userIds)
    {
        // Port 0 means the server is not listening yet; the null makes Matchmaker answer the
        // players with its "noRoomServer" error.
        if (Wire.Port == 0)
        {
            return null;
        }
        int id;
        lock (_gate)
        {
            id = ++_lastRoomId;
            // The room is stored before the ticket is returned, so a player who has the id can
            // find it. The member list is copied, which keeps it independent of the caller's list.
            _rooms[id] = new Room(id, typeId, [.. userIds]);
        }
        return new RoomTicket(DevBackendHost.HOST, Wire.Port, _webSocketUrl(), id);
    }

    public ValueTask DisposeAsync() => Wire.DisposeAsync();

    private ExpandoObject? Login(MessageContext context)
    {
        ClientKeys.Remember(context);
        if (!ClientKeys.Matches(context.Connection, _services.ClientKey))
        {
            return MessageRouter.Error(ClientKeys.ERROR_WRONG_CLIENT_KEY);
        }
        var id = RequestParams.Int(context.Request, "id");
        var token = RequestParams.Text(context.Request, "token");
        // An id of 0 or less and an empty token are settled here without asking the account store.
        // Any result the switch does not list counts as accepted, so a new kind of refusal needs
        // its own case.
        var check = id <= 0 ? TokenCheck.NoSuchUser : token.Length == 0 ? TokenCheck.Refused : _services.Accounts.CheckLoginToken(id, token);
        switch (check)
        {
            case TokenCheck.NoSuchUser:
                return MessageRouter.Error(GameMessages.ERROR_USER_NOT_FOUND);
            case TokenCheck.Refused:
                return MessageRouter.Error(GameMessages.ERROR_WRONG_TOKEN);
        }
        // Must come before the new UserId is set: the room lists this connection under the earlier
        // user, while Relay signs messages with UserId. Logging in again therefore gives up the
        // room, even for the same user.
        Leave(context.Connection);
        context.Connection.UserId = id;
        return new ExpandoObject { ["id"] = id, ["name"] = _services.Accounts.FindUser(id)?.Name ?? "" };
    }

    /// <summary>
    /// The check runs on each message, not at registration, so a logout takes effect with the next
    /// request.
    /// </summary>
    private static MessageHandler LoggedIn(MessageHandler handler) => context =>
    {
        ClientKeys.Remember(context);
        return context.Connection.UserId == 0 ? MessageRouter.Error(LoginGate.ERROR_NOT_LOGGED_IN) : LoginGate.Refusing(() => handler(context));
    };

    private ExpandoObject? Join(MessageContext context)
    {
        var roomId = RequestParams.Int(context.Request, "roomID");
        var typeId = RequestParams.Text(context.Request, "typeID");
        var userId = context.Connection.UserId;
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room) || room.Dead || room.TypeId != typeId)
            {
                return MessageRouter.Error(ERROR_NO_SUCH_ROOM);
            }
            // Members keeps those who have left, so both lists are needed: with members 4 and 9,
            // user 9 is refused once in Left. All refusals come before any change, so a failed
            // join leaves the connection where it was.
            if (!room.Members.Contains(userId) || room.Left.Contains(userId))
            {
                return MessageRouter.Error(ERROR_NOT_A_MEMBER);
            }
            // Joining the same room again must not count as leaving it, since that would put the
            // user in Left for good.
            if (context.Connection.Items.TryGetValue(ROOM_ITEM, out var current) && !ReferenceEquals(current, room))
            {
                LeaveLocked(context.Connection, out _);
            }
            // The user's newer connection takes over the place. Unlinking the earlier one means
            // its later close finds no room and does not count as the member leaving.
            if (room.Joined.TryGetValue(userId, out var earlier) && !ReferenceEquals(earlier, context.Connection))
            {
                earlier.Items.TryRemove(ROOM_ITEM, out _);
            }
            room.Joined[userId] = context.Connection;
            context.Connection.Items[ROOM_ITEM] = room;
        }
        return new ExpandoObject { ["roomID"] = roomId, ["typeID"] = typeId };
    }

    /// <summary>Sends the sender's value to the other joined members as a push of the same type.</summary>
    private ExpandoObject? Relay(MessageContext context, string type, string key, string value)
    {
        List<WireConnection> others;
        lock (_gate)
        {
            if (!context.Connection.Items.TryGetValue(ROOM_ITEM, out var item) || item is not Room room)
            {
                return MessageRouter.Error(ERROR_NOT_IN_ROOM);
            }
            // Copied under the lock, so the sends below need not hold it and joins or leaves
            // cannot disturb the loop. The sender is left out because it gets its value back as
            // the reply.
            others = [.. room.Joined.Values.Where(c => !ReferenceEquals(c, context.Connection))];
        }
        foreach (var other in others)
        {
            Push(other, new ExpandoObject { ["type"] = type, ["errorCode"] = MessageRouter.ERROR_OK, ["userID"] = context.Connection.UserId, [key] = value });
        }
        return new ExpandoObject { [key] = value };
    }

    /// <summary>The connection's user leaves its room: the others are told, and a room left with one member ends.</summary>
    private bool Leave(WireConnection connection)
    {
        List<(WireConnection Connection, ExpandoObject Message)> pushes;
        lock (_gate)
        {
            if (!LeaveLocked(connection, out pushes))
            {
                return false;
            }
        }
        foreach (var (target, message) in pushes)
        {
            Push(target, message);
        }
        return true;
    }

    /// <summary>
    /// The caller must hold _gate and send the pushes after releasing it.
    /// </summary>
    private bool LeaveLocked(WireConnection connection, out List<(WireConnection, ExpandoObject)> pushes)
    {
        pushes = [];
        // Removing the link first makes leaving count once: a leave request followed by a
        // disconnect returns false the second time.
        if (!connection.Items.TryRemove(ROOM_ITEM, out var item) || item is not Room room)
        {
            return false;
        }
        // Looked up by connection, so the id is the one the player joined under.
        var userId = room.Joined.FirstOrDefault(entry => ReferenceEquals(entry.Value, connection)).Key;
        room.Joined.Remove(userId);
        room.Left.Add(userId);
        foreach (var other in room.Joined.Values)
        {
            pushes.Add((other, new ExpandoObject { ["type"] = LEFT, ["errorCode"] = MessageRouter.ERROR_OK, ["userID"] = userId, ["roomID"] = room.Id }));
        }
        // Remaining also counts members who have not joined yet. Of three members, the first to
        // leave makes it 2 and the room goes on; the second makes it 1 and the room ends.
        if (room.Remaining < 2)
        {
            room.Dead = true;
            _rooms.Remove(room.Id);
            foreach (var other in room.Joined.Values)
            {
                // Unlinks the survivors too, so their later broadcasts get "notInRoom" and their
                // own close causes no second leave. Each has its "left" push queued ahead of this
                // "dead" one.
                other.Items.TryRemove(ROOM_ITEM, out _);
                pushes.Add((other, new ExpandoObject { ["type"] = DEAD, ["errorCode"] = MessageRouter.ERROR_OK, ["roomID"] = room.Id }));
            }
            room.Joined.Clear();
        }
        return true;
    }

    /// <summary>
    /// The task is not awaited, so a slow receiver does not hold up the sender's reply or the
    /// pushes to others.
    /// </summary>
    private static void Push(WireConnection connection, ExpandoObject message) => _ = PushQuietly(connection, message);

    private static async Task PushQuietly(WireConnection connection, ExpandoObject message)
    {
        try
        {
            await connection.PushAsync(message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException)
        {
            // The member is gone; its own close is handled as a leave.
        }
    }
}
