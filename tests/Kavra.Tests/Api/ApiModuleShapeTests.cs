/*
 * Runs the methods of the two API facades through one table of cases, each holding a call, the
 * message type and parameters that must go out, an answer, and a check of the callback's
 * arguments. One theory plays the table against the scripted game server; the other plays it
 * offline, where the same calls must be refused. The constructor stores a login first, then LogIn
 * starts the communicator and lets the server accept it before the facades are built. Client calls
 * go through World.Do, and a test pumps the world until the effect it waits for has shown.
 * Separate facts cover pushed messages, a local error and the attribute cache.
 */
using Kavra.Api;
using Kavra.Api.Records;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;
using static Kavra.Tests.Support.Maps;

namespace Kavra.Tests.Api;

/// <summary>Every module method: the parameters it puts on the wire and what its callback makes of an answer.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class ApiModuleShapeTests : ScriptedGameTests
{
    /// <summary>
    /// Fields a request carries beside the method's own parameters. They are filtered out before
    /// the comparison, so a case's expected JSON lists only what the method adds; a method
    /// parameter with one of these names would go unseen.
    /// </summary>
    private static readonly string[] WireFields = ["messageType", "_requestID", "clientKey", "appInfo"];

    /// <summary>
    /// xUnit creates a new instance for each test case, so the login is stored before the test body
    /// can start the communicator. The userID of 42 in the expected callback arguments comes from
    /// the scripted answers, not from this login.
    /// </summary>
    public ApiModuleShapeTests()
    {
        World.StoreLogin(42, TestSecrets.Token);
    }

    /// <summary>A method call: it gets the two facades and a sink for its callback's arguments.</summary>
    public delegate bool Call(KavraApi api, KavraApiRoom room, Action<object?[]> answered);

    /// <summary>
    /// ExpectedParams is compared as text, so the order of the keys counts as well as their values.
    /// Check gets the array that the case's own lambda passes to the sink, so its indexes follow
    /// that lambda's list and not the fields of Response.
    /// </summary>
    public sealed record Case(string Name, Call Invoke, string ExpectedType, string ExpectedParams, ExpandoObject Response, Action<object?[]> Check)
    {
        /// <summary>
        /// Names the case by its title in test output, instead of the record's generated text with
        /// every member in it.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Builds the list type that scripted answers use for arrays. A null beside other items stays
    /// an element, and no arguments give an empty list. A lone null literal would be taken as the
    /// params array itself, so pass null only together with other items.
    /// </summary>
    private static List<object?> ListOf(params object?[] items) => [.. items];

    /// <summary>
    /// One instance shared by the cases whose callback takes just an error code or nothing at all,
    /// so a test must not change it.
    /// </summary>
    private static readonly ExpandoObject Ok = Map(("errorCode", "ok"));

    /// <summary>
    /// Built anew on each read. The expected JSON also fixes which arguments stay off the wire:
    /// UserAttr.Get with null and 0 for the optional ones sends only the key, and Logic.IncVar
    /// drops its 0 but sends the amount 2. A false flag depends on the method: Logic.Get sends
    /// noDump as false, while Leaderboard.Get leaves its false flag out. Answers are converted too,
    /// so the userName "12" reaches the UserAttr.Get callback as the number 12.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("Action.Self", (api, _, got) => api.Action.Self("daily", (e, a) => got([e, a])),
            "kit/action.self", "{\"actionID\":\"daily\"}", Map(("errorCode", "ok"), ("actionID", "daily")),
            args => Assert.Equal(["ok", "daily"], args)),
        new Case("Badge.Get", (api, _, got) => api.Badge.Get((e, l) => got([e, l])),
            "kit/badge.get", "{}", Map(("errorCode", "ok"), ("list", ListOf(Map(("id", 1), ("stringID", "first"), ("level", 2), ("count", 3), ("total", 4), ("condValue", 0.5)), null))),
            args =>
            {
                // The null element of the answer's list is not dropped. It becomes a record of
                // defaults, so two badges are expected, the second with id 0 and a null stringID.
                var list = Assert.IsType<List<UserBadge>>(args[1]);
                Assert.Equal([(1, "first", 2, 3, 4, 0.5f), (0, null, 0, 0, 0, 0f)], list.Select(b => (b.id, b.stringID, b.level, b.count, b.total, b.condValue)));
            }),
        new Case("Badge.Get without a list", (api, _, got) => api.Badge.Get((e, l) => got([e, l])),
            "kit/badge.get", "{}", Map(("errorCode", "noBadges")),
            args => Assert.Equal(("noBadges", 0), ((string)args[0]!, ((List<UserBadge>)args[1]!).Count))),
        new Case("Logic.Get", (api, _, got) => api.Logic.Get(false, (e, l) => got([e, l])),
            "kit/logic.get", "{\"noDump\":false}",
            Map(("errorCode", "ok"), ("logic", ListOf(Map(("id", 3), ("stringID", "tutorial"), ("node", Map(("tags", ListOf("a", null)), ("results", ListOf(Map(("type", "coins"), ("value", 5)), Map(), null)), ("vars", ListOf(Map(("name", "wins"), ("maxValue", 3)))))))))),
            args =>
            {
                var node = Assert.Single(Assert.IsType<List<UserLogicTree>>(args[1])).node!;
                Assert.Equal(["a", null], node.tags!);
                // Three elements give three results: the full object gives ("coins", 5), the empty
                // object an empty type, and the null element a null type. The type is what tells
                // the last two apart, since both have the value 0.
                Assert.Equal([("coins", 5), ("", 0), (null, 0)], node.results!.Select(r => (r.type, r.value)));
                Assert.Equal(("wins", 3), (node.vars![0].name, node.vars[0].maxValue));
            }),
        new Case("Logic.IncVar", (api, _, got) => api.Logic.IncVar("wins", 0, 2, (n, e) => got([n, e])),
            "kit/logic.incVar", "{\"name\":\"wins\",\"amount\":2}", Map(("name", "wins"), ("errorCode", "ok")),
            args => Assert.Equal(["wins", "ok"], args)),
        new Case("Matchmaking.Add", (api, _, got) => api.Matchmaking.Add("duel", e => got([e])),
            "kit/matchmaking.add", "{\"typeID\":\"duel\"}", Ok, args => Assert.Equal(["ok"], args)),
        new Case("Matchmaking.Remove", (api, _, got) => api.Matchmaking.Remove(e => got([e])),
            "kit/matchmaking.remove", "{}", Ok, args => Assert.Equal(["ok"], args)),
        new Case("UserAttr.Get with only a key", (api, _, got) => api.UserAttr.Get("coins", null, null, 0, null, (e, k, l, p, t, u, n, v) => got([e, k, l, p, t, u, n, v])),
            "kit/attr.get", "{\"key\":\"coins\"}", Map(("errorCode", "ok"), ("key", "coins"), ("userID", 42), ("val", 5)),
            args => Assert.Equal(["ok", "coins", "", "", "", 42, 0, 5], args)),
        new Case("UserAttr.Get naming another user", (api, _, got) => api.UserAttr.Get("lastOpenedLevel", "uid-1", "__", 7, "Ann", (e, k, l, p, t, u, n, v) => got([e, k, l, p, t, u, n, v])),
            "kit/attr.get", "{\"key\":\"lastOpenedLevel\",\"login\":\"uid-1\",\"provider\":\"__\",\"userID\":7,\"userName\":\"Ann\"}",
            Map(("errorCode", "ok"), ("key", "lastOpenedLevel"), ("login", "uid-1"), ("provider", "__"), ("tag", "t"), ("userID", 7), ("userName", "12"), ("val", "x")),
            args => Assert.Equal(["ok", "lastOpenedLevel", "uid-1", "__", "t", 7, 12, "x"], args)),
        new Case("UserAttr.Set", (api, _, got) => api.UserAttr.Set("items", "[1,2]", (e, k, v) => got([e, k, v])),
            "kit/attr.set", "{\"key\":\"items\",\"val\":\"[1,2]\"}", Map(("errorCode", "ok"), ("key", "items"), ("val", "[1,2]")),
            args => Assert.Equal(["ok", "items", "[1,2]"], args)),
        new Case("UserAttr.Inc", (api, _, got) => api.UserAttr.Inc("coins", 3, (e, k, v) => got([e, k, v])),
            "kit/attr.inc", "{\"key\":\"coins\",\"val\":3}", Map(("errorCode", "ok"), ("key", "coins"), ("val", 8)),
            args => Assert.Equal(["ok", "coins", 8], args)),
        new Case("UserAttr.Dec", (api, _, got) => api.UserAttr.Dec("coins", 2, (e, k, v) => got([e, k, v])),
            "kit/attr.dec", "{\"key\":\"coins\",\"val\":2}", Map(("errorCode", "ok"), ("key", "coins"), ("val", 6)),
            args => Assert.Equal(["ok", "coins", 6], args)),
        new Case("UserAttr.GetMulti", (api, _, got) => api.UserAttr.GetMulti(["a", "b"], null, null, "t", 0, null, (e, d, k, l, p, t, u, n) => got([e, d, k, l, p, t, u, n])),
            "kit/attr.getMulti", "{\"keys\":[\"a\",\"b\"],\"tag\":\"t\"}", Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "a"), ("val", 1)))), ("tag", "t"), ("userID", 42)),
            args =>
            {
                // The "is var" pattern matches whatever it is given, so the conditional serves
                // only to name the single record within an expression, and its default branch is
                // not taken.
                Assert.Equal(("a", (object?)1), Assert.Single((List<UserAttribute>)args[1]!) is var a ? (a.key, a.val) : default);
                // Index 1 is the list checked above. The other seven keep the callback's order,
                // and fields missing from the answer arrive as "" for texts and 0 for the last
                // number.
                Assert.Equal(["ok", "", "", "", "t", 42, 0], args.Where((_, i) => i != 1));
            }),
        new Case("UserAttr.SetMulti", (api, _, got) => api.UserAttr.SetMulti([new UserAttributeSetMulti("a", 1, "set"), new UserAttributeSetMulti("b", 2, "inc")], (e, d, k) => got([e, d, k])),
            "kit/attr.setMulti", "{\"data\":[{\"key\":\"a\",\"val\":1,\"action\":\"set\"},{\"key\":\"b\",\"val\":2,\"action\":\"inc\"}]}",
            Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "a"), ("val", 1)), Map(("key", "b"), ("val", 7))))),
            args => Assert.Equal([("a", (object?)1), ("b", 7)], ((List<UserAttribute>)args[1]!).Select(a => (a.key, a.val)))),
        new Case("UserAttr.GetAll", (api, _, got) => api.UserAttr.GetAll((e, d) => got([e, d])),
            "kit/attr.getAll", "{}", Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "currentLevel"), ("val", 4)), Map(("key", "coins"), ("val", 9))))),
            args => Assert.Equal(4, ((UserAttributes)args[1]!).currentLevel)),
        new Case("UserAttr.GetPrivate", (api, _, got) => api.UserAttr.GetPrivate((e, d) => got([e, d])),
            "kit/attr.getPrivate", "{}", Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "secret"), ("val", "s"))))),
            args => Assert.Equal("secret", Assert.Single((List<UserAttribute>)args[1]!).key)),
        new Case("UserAttr.GetPublic", (api, _, got) => api.UserAttr.GetPublic(null, null, 7, null, (e, d) => got([e, d])),
            "kit/attr.getPublic", "{\"userID\":7}", Map(("errorCode", "ok"), ("data", ListOf())),
            args => Assert.Empty((List<UserAttribute>)args[1]!)),
        new Case("Vars.GetAll", (api, _, got) => api.Vars.GetAll((e, d) => got([e, d])),
            "kit/vars.getAll", "{}", Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "winCoins"), ("val", 50))))),
            args => Assert.Equal(("winCoins", (object?)50), Assert.Single((List<GameVariable>)args[1]!) is var v ? (v.key, v.val) : default)),
        new Case("Leaderboard.Get", (api, _, got) => api.Leaderboard.Get("weekly", 0, 10, false, true, 0, (e, b, l, s, t, p, st, en) => got([e, b, l, s, t, p, st, en])),
            "kit/leaderboard.get", "{\"boardID\":\"weekly\",\"limit\":10,\"getPrev\":true}",
            Map(("errorCode", "ok"), ("boardID", "weekly"), ("list", ListOf(Map(("id", 1), ("place", 1), ("score", 99.5), ("info", "Ann")))), ("self", Map(("place", 3))),
                ("timeLeft", 12.5), ("period", 7), ("startTS", 100), ("endTS", 200)),
            args =>
            {
                var top = Assert.Single((List<LeaderboardRecord>)args[2]!);
                // The answer has no customInfo, which is read as "" and not null, and the score of
                // 99.5 arrives as a float.
                Assert.Equal((1, 1, 99.5f, "Ann", ""), (top.id, top.place, top.score, top.info, top.customInfo));
                Assert.Equal(3, ((LeaderboardRecord)args[3]!).place);
                // Leaves out the list and the player's own record at indexes 2 and 3, which are
                // checked above. The rest are error, board, time left, period, start and end, with
                // the time left as a float.
                Assert.Equal(["ok", "weekly", 12.5f, 7, 100, 200], args.Where((_, i) => i is not 2 and not 3));
            }),
        new Case("Room.Join", (_, room, got) => room.Room.Join("duel", 5, e => got([e])),
            "kit/room.join", "{\"typeID\":\"duel\",\"roomID\":5}", Ok, args => Assert.Equal(["ok"], args)),
        new Case("Room.Leave", (_, room, got) => room.Room.Leave(e => got([e])),
            "kit/room.leave", "{}", Ok, args => Assert.Equal(["ok"], args)),
        new Case("Room.Broadcast", (_, room, got) => room.Room.Broadcast("hi", (e, m) => got([e, m])),
            "kit/room.broadcast", "{\"msg\":\"hi\"}", Map(("errorCode", "ok"), ("msg", "hi")), args => Assert.Equal(["ok", "hi"], args)),
        new Case("Room.Event", (_, room, got) => room.Room.Event("move", e => got([e])),
            "kit/room.event", "{\"actionID\":\"move\"}", Ok, args => Assert.Equal(["ok"], args)),
        new Case("User.Logout", (_, room, got) => room.User.Logout(() => got([])),
            "kit/user.logout", "{}", Ok, Assert.Empty),
    };

    /// <summary>
    /// Brings the client to a logged-in state and builds both facades over the same communicator.
    /// The communicator has to start first, because the scripted server needs a connection to
    /// accept.
    /// </summary>
    private (KavraApi Api, KavraApiRoom Room) LogIn()
    {
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        return World.Do(() => (new KavraApi(World.Communicator), new KavraApiRoom(World.Communicator)));
    }

    /// <summary>
    /// Takes one case there and back: it makes the call, picks up the request by its message type,
    /// compares the parameters, answers that request, and pumps until the callback has stored its
    /// arguments for the case's own check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_method_sends_its_parameters_and_hands_the_answer_to_its_callback(Case call)
    {
        var (api, room) = LogIn();
        // Null means that the callback has not run. A callback without arguments, as in
        // User.Logout, stores an empty array, so the wait below ends for it too.
        object?[]? answer = null;
        Assert.True(World.Do(() => call.Invoke(api, room, args => answer = args)));

        var request = Game.Expect(call.ExpectedType);
        // Copies the remaining fields in the order the request lists them, since the comparison is
        // made on the JSON text.
        var parameters = new ExpandoObject();
        foreach (var (key, value) in request.Where(e => !WireFields.Contains(e.Key)))
        {
            parameters[key] = value;
        }
        Assert.Equal(call.ExpectedParams, parameters.ToJSONString());

        Game.Answer(request, call.Response);
        World.PumpUntil(() => answer != null, "the callback");
        call.Check(answer!);
    }

    /// <summary>
    /// Runs the same table without starting the communicator. Waiting for login is switched off
    /// here; parking is governed by KeepOfflineRequests, which this test leaves as it finds it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Offline_with_neither_waiting_nor_parking_a_method_returns_false_and_never_calls_back(Case call)
    {
        World.Communicator.AllowRequestsToWaitForLogin = false;
        var (api, room) = World.Do(() => (new KavraApi(World.Communicator), new KavraApiRoom(World.Communicator)));
        var called = false;

        Assert.False(World.Do(() => call.Invoke(api, room, _ => called = true)));
        // Gives a delayed callback five frames in which to show itself. Checked at once, the flag
        // would be false even if the call came a frame later.
        World.Frames(5);
        Assert.False(called);
        Assert.Empty(World.Communicator.Requests);
    }

    /// <summary>
    /// The callback is null, so the cache is the only place where the answer can be seen, and the
    /// wait watches trueLevel instead of a captured argument.
    /// </summary>
    [Fact]
    public void Get_all_without_a_callback_still_fills_the_attribute_cache()
    {
        var (api, _) = LogIn();
        World.Do(() => api.UserAttr.GetAll(null));
        var request = Game.Expect("kit/attr.getAll");
        Game.Answer(request, Map(("errorCode", "ok"), ("data", ListOf(Map(("key", "trueLevel"), ("val", 9)), Map(("key", "level"), ("val", 5))))));
        World.PumpUntil(() => api.UserAttr.UserAttributes.trueLevel == 9, "the cache update");
        // The answer's "level" of 5 is a different key from "currentLevel", so this property keeps
        // its 0.
        Assert.Equal(0, api.UserAttr.UserAttributes.currentLevel);
    }

    /// <summary>
    /// Gets a local failure in two steps: the request is parked while offline requests are kept,
    /// then resent once they no longer are. With no connection and nowhere to park, it ends in
    /// "noConnection" without any server answer.
    /// </summary>
    [Fact]
    public void A_local_error_reaches_the_callback_with_defaults_for_every_other_argument()
    {
        World.Communicator.AllowRequestsToWaitForLogin = false;
        World.Communicator.KeepOfflineRequests = true;
        var api = World.CreateApi();
        object?[]? answer = null;
        World.Do(() => api.Leaderboard.Get("weekly", 0, 0, false, false, 0, (e, b, l, s, t, p, st, en) => answer = [e, b, l, s, t, p, st, en]));
        // Must be switched off before the resend, because the request was parked under the
        // opposite setting and is now meant to fail.
        World.Communicator.KeepOfflineRequests = false;
        World.Do(() => World.Communicator.Requests[0].ResendInactive());

        Assert.NotNull(answer);
        Assert.Equal(["noConnection", "", 0f, 0, 0, 0], answer.Where((_, i) => i is not 2 and not 3));
        // The list argument is an empty list on an error, not null, so a callback can go through
        // it without a check.
        Assert.Empty((List<LeaderboardRecord>)answer[2]!);
    }

    [Fact]
    public void Pushed_messages_raise_the_module_events_also_from_inside_server_notify()
    {
        var (api, room) = LogIn();
        var events = new List<string>();
        api.Matchmaking.Start += (e, host, port, ws, roomId, users) => events.Add($"start {e} {host}:{port} {ws} room {roomId} users {users?.Count}");
        room.Room.Dead += e => events.Add("dead " + e);
        room.Room.Left += (e, user) => events.Add($"left {e} {user}");

        // The first message names its event in "type". The second carries two more inside
        // serverNotify, each named by "_type", so two messages raise three events, and the outer
        // kit/attr.set adds none to the list.
        Game.Send(Map(("type", "kit/matchmaking.start"), ("errorCode", "ok"), ("host", "127.0.0.1"), ("port", 10200), ("webSocket", "ws://x/"), ("roomID", 5), ("users", ListOf(1, 2))));
        Game.Send(Map(("type", "kit/attr.set"), ("serverNotify", ListOf(Map(("_type", "kit/room.left"), ("errorCode", "ok"), ("userID", 7)), Map(("_type", "kit/room.dead"), ("errorCode", "ok"))))));
        World.PumpUntil(() => events.Count >= 3, "the three events");

        // Compares the whole list, so the order counts too: "left" precedes "dead" because it
        // stands first in serverNotify.
        Assert.Equal(["start ok 127.0.0.1:10200 ws://x/ room 5 users 2", "left ok 7", "dead ok"], events);
    }

    [Fact]
    public void A_match_whose_users_are_not_a_list_is_a_logged_type_error_and_raises_nothing()
    {
        var (api, _) = LogIn();
        var started = false;
        api.Matchmaking.Start += (_, _, _, _, _, _) => started = true;

        Game.Send(Map(("type", "kit/matchmaking.start"), ("users", "everyone")));
        // The log line shows that the message has been handled. Without this wait the check below
        // could pass merely because nothing had arrived yet.
        World.PumpUntil(() => Logs.Contains("[KavraClient] DispatchEvent error"), "the dispatcher's error line");
        Assert.False(started);
    }
}
