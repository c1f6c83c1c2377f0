/*
 * Takes players through matchmaking into a room against a development backend started by the test,
 * and checks broadcasts, leaving, the refusal of an outsider and recovery from a failed room
 * connection. Each Player has its own world and API and records its match starts, while
 * RecordingRoom keeps what its callbacks receive. The order is LogIn, then Room, then InitClient
 * on the room, which opens the connection. Pump waits for a condition by running frames for the
 * players it is given, so a player whose progress matters must be in that list. The address test
 * needs no backend and works in a bare FrameWorld.
 */
using Brannok.DevBackend;
using Brannok.Engine;
using Kavra.Api;
using Kavra.Client;
using Kavra.Communicator.Auth;
using Kavra.Communicator.Rooms;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Rooms;

/// <summary>Matched players in a room of the development backend's room server, over loopback.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraRoomTests
{

    private sealed class RecordingRoom : KavraRoomCommunicator
    {
        public List<ExpandoObject?> Broadcasts { get; } = [];

        public List<string> JoinAnswers { get; } = [];

        /// <summary>
        /// Notes the answer's code, refusals included, and then leaves the normal join handling to
        /// the base class.
        /// </summary>
        protected override void OnRoomJoin(ExpandoObject data)
        {
            JoinAnswers.Add(data.SafeGetString("errorCode", ""));
            base.OnRoomJoin(data);
        }

        /// <summary>
        /// The message is null when the broadcast text was not valid JSON.
        /// </summary>
        protected override void OnRoomBroadcast(string error_code, ExpandoObject? msg) => Broadcasts.Add(msg);
    }

    /// <summary>
    /// As a record it compares by value, so the starts two players received can be checked with one
    /// Equal.
    /// </summary>
    private sealed record Start(string ErrorCode, string Host, int Port, string WebSocket, int RoomId);

    private sealed class Player(DevBackendHost backend) : IDisposable
    {
        public CommunicatorWorld World { get; } = new(backend.ClientConfiguration());

        public KavraApi Api { get; private set; } = null!;

        public List<Start> Starts { get; } = [];

        /// <summary>
        /// The member is static, so it is read inside this player's World.Do.
        /// </summary>
        public int UserId => World.Do(() => KavraAuthCommunicator.UserID);

        /// <summary>
        /// The API is created after the login, and the handler is attached before any test enters
        /// matchmaking, so no start is missed. Api stays null until this has run.
        /// </summary>
        public void LogIn()
        {
            World.StartCommunicator();
            World.PumpUntilEvent("LoginSucceeded");
            Api = World.CreateApi();
            Api.Matchmaking.Start += (errorCode, host, port, webSocket, roomId, _) => Starts.Add(new Start(errorCode, host, port, webSocket, roomId));
        }

        public RecordingRoom Room(Start start) => World.Do(() =>
            KavraRoomCommunicator.Create<RecordingRoom>("duel", start.RoomId, World.Communicator, start.Host, start.Port, start.WebSocket));

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public async Task Two_matched_players_join_their_room_exchange_broadcasts_and_see_each_other_leave_and_no_one_else_gets_in()
    {
        using var data = new TempFolder();
        // Disposal runs in reverse order of declaration: the players go first, then the log
        // capture, the backend and finally its data folder.
        await using var backend = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = data.Path, ClientKey = TestSecrets.ClientKey });
        using var logs = new LogCapture();
        using var ada = new Player(backend);
        using var bob = new Player(backend);
        using var eve = new Player(backend);
        foreach (var player in new[] { ada, bob, eve })
        {
            player.LogIn();
        }

        ada.World.Do(() => ada.Api.Matchmaking.Add("duel", null));
        bob.World.Do(() => bob.Api.Matchmaking.Add("duel", null));
        Pump(() => ada.Starts.Count == 1 && bob.Starts.Count == 1, "kit/matchmaking.start for both", ada, bob);
        var start = Assert.Single(ada.Starts);
        // Both players must be given the same room id and the same address.
        Assert.Equal(start, Assert.Single(bob.Starts));
        Assert.Equal(("ok", DevBackendHost.HOST, backend.RoomPort, backend.RoomWebSocketUrl), (start.ErrorCode, start.Host, start.Port, start.WebSocket));

        var adaRoom = ada.Room(start);
        var adaJoined = 0;
        adaRoom.RoomJoined += () => adaJoined++;
        // Five frames pass without a client appearing: creating the room object does not connect
        // it.
        ada.World.Frames(5);
        Assert.Null(adaRoom.Client);
        ada.World.Do(adaRoom.InitClient);
        Pump(() => adaJoined == 1, "Ada's join", ada);

        // Bob's broadcast is asked for before his room connection exists: it waits for his join.
        var bobRoom = bob.Room(start);
        var bobApi = bob.World.Do(() => new KavraApiRoom(bobRoom));
        var bobLeft = new List<int>();
        var bobDead = 0;
        bobApi.Room.Left += (_, userId) => bobLeft.Add(userId);
        bobApi.Room.Dead += _ => bobDead++;
        // True means the call was accepted, not that the message has gone out.
        Assert.True(bob.World.Do(() => bobApi.Room.Broadcast("{\"move\":3}", null)));
        bob.World.Do(bobRoom.InitClient);
        Pump(() => adaRoom.Broadcasts.Count == 1, "Bob's broadcast at Ada", ada, bob);
        Assert.Equal(3, adaRoom.Broadcasts[0]!.SafeGetValue("move", 0));

        var adaApi = ada.World.Do(() => new KavraApiRoom(adaRoom));
        ada.World.Do(() => adaApi.Room.Broadcast("not json", null));
        // Two broadcasts are expected at Bob because a sender also receives its own: the first is
        // his move, the second is Ada's text.
        Pump(() => bobRoom.Broadcasts.Count == 2, "Ada's broadcast at Bob", ada, bob);
        // Text that cannot be parsed still arrives, as null, and is not dropped.
        Assert.Null(bobRoom.Broadcasts[1]);

        var eveRoom = eve.Room(start);
        eve.World.Do(eveRoom.InitClient);
        // Eve is logged in but was not matched into this room, so the server answers her join with
        // a refusal.
        Pump(() => eveRoom.JoinAnswers.Count == 1, "Eve's join answer", eve);
        Assert.Equal("notRoomMember", eveRoom.JoinAnswers[0]);

        ada.World.Do(() => adaApi.Room.Leave(null));
        // In this room of two, Ada's leaving also ends the room, so Bob sees both Left with her id
        // and Dead.
        Pump(() => bobDead == 1, "the room's end at Bob", ada, bob);
        Assert.Equal([ada.UserId], bobLeft);
        Pump(() => !EngineObject.IsAlive(bobRoom) && !EngineObject.IsAlive(adaRoom), "both room objects to go", ada, bob);
        Assert.Equal(0, backend.Rooms.RoomCount);
        // Leaving the room closes only the room's connection; the main login stays.
        Assert.True(ada.World.Communicator.LoggedIn);
    }

    [Fact]
    public async Task A_failed_room_connection_drops_the_main_connection_which_restores_itself_and_the_room_tries_again()
    {
        using var data = new TempFolder();
        await using var backend = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = data.Path, ClientKey = TestSecrets.ClientKey });
        using var logs = new LogCapture();
        using var ada = new Player(backend);
        ada.LogIn();
        // Takes a free port and releases it again, so that the room's connect is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var room = ada.Room(new Start("ok", DevBackendHost.HOST, closedPort, "", 1));
        var roomFailures = new List<bool>();
        room.ConnectionFailed += roomFailures.Add;

        ada.World.Do(room.InitClient);
        Pump(() => roomFailures.Count == 1, "the room connection's failure", ada);
        // The room has no restore attempts of its own, so its first failure is already final. Its
        // next try comes only after the main connection has logged in again.
        Assert.Equal([false], roomFailures);
        Pump(() => ada.World.CountOf("ConnectionFailed(True)") == 1, "the main connection dropped", ada);
        Pump(() => ada.World.CountOf("LoginSucceeded") == 2, "the main connection's next login", ada);
        Pump(() => roomFailures.Count == 2, "the room's next attempt", ada);
        Assert.True(logs.Contains("[KavraRoomCommunicator] Game Connection failed"));
        Assert.True(logs.Contains("[KavraCommunicator] OnRoomConnectionFailed"));

        // Ends the cycle in which a room failure drops the main connection and the new login
        // starts the room again. Without this the logins counted below would keep rising.
        ada.World.Do(room.Dispose);
        // A drop the room caused just before may still be restoring.
        ada.World.RunFor(2);
        Pump(() => ada.World.Events[^1] == "LoginSucceeded", "the main connection back", ada);
        var logins = ada.World.CountOf("LoginSucceeded");
        // Three quiet seconds with an unchanged count show that nothing drops the main connection
        // any more.
        ada.World.RunFor(3);
        Assert.Equal(logins, ada.World.CountOf("LoginSucceeded"));
        Assert.False(EngineObject.IsAlive(room));
    }

    /// <summary>
    /// The digits after wss_ are replaced by the room's port: wss_10100 with port 10200 becomes
    /// wss_10200, and a bare wss_ with port 7 becomes wss_7. An address given for the room is used
    /// unchanged, and an empty game address stays empty.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:10180/wss_10100/", "", 10200, "ws://127.0.0.1:10180/wss_10200/")]
    [InlineData("wss://games.test/wss_/", "", 7, "wss://games.test/wss_7/")]
    [InlineData("ws://127.0.0.1:10180/wss_10100/", "ws://rooms.test/r/", 10200, "ws://rooms.test/r/")]
    [InlineData("", "", 10200, "")]
    public void Without_its_own_address_a_room_takes_the_game_address_with_its_port_in_the_wss_segment(string game, string given, int port, string expected)
    {
        using var world = new FrameWorld();
        KavraConfig.Instance.Init(new ExpandoObject { ["server"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = 1, ["websocket"] = game } });
        var main = new GameObject("KavraCommunicator").AddComponent<Kavra.Communicator.KavraCommunicator>();

        var room = KavraRoomCommunicator.Create<KavraRoomCommunicator>("duel", 1, main, "127.0.0.1", port, given);

        Assert.Equal(expected, room.WebSocketUrl);
        Assert.Equal(0, room.RestoreConnectionAttempts);
        Assert.Equal(KavraRoomCommunicator.OBJECT_NAME, room.GameObject.Name);
    }

    /// <summary>
    /// Runs one frame for each listed player per round, so that both sides of an exchange advance
    /// together.
    /// </summary>
    private static void Pump(Func<bool> condition, string what, params Player[] players) =>
        Waits.Until(condition, what, () =>
        {
            foreach (var player in players)
            {
                player.World.Runtime.RunFrame();
            }
        });
}
