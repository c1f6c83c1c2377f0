/*
 * Queues wire clients for room types and checks who is told to join which room. The player whose
 * request fills a queue finds the start notice inside that answer, while players already waiting
 * receive it as a push; StartIn unpacks both, as they share the serverNotify list. RoomsStandIn
 * takes the place of the room server, so the tests can see what the matchmaker asked for. A test
 * must set Matchmaker.Rooms before it queues anybody.
 */
using Brannok.DevBackend.Matchmaking;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Game;

/// <summary>Matchmaking queues over loopback: full queues push "kit/matchmaking.start" to every matched player.</summary>
public sealed class MatchmakingTests : IAsyncLifetime
{
    private TestBackend _backend = null!;
    private readonly RoomsStandIn _rooms = new();

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(seedFile: TestBackend.TestSeed);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Records each request and answers with a fixed address, so that no room is really opened.
    /// </summary>
    private sealed class RoomsStandIn : IRoomOpener
    {
        public List<(string Type, IReadOnlyList<int> Users)> Opened { get; } = [];

        public RoomTicket? Open(string typeId, IReadOnlyList<int> userIds)
        {
            Opened.Add((typeId, userIds));
            // The request has already been added when the id is worked out, so the first room gets
            // 40 + 1 = 41.
            return new RoomTicket("127.0.0.1", 12345, "ws://127.0.0.1:12346/room/", 40 + Opened.Count);
        }
    }

    private static Task<ExpandoObject> AddAsync(WireTestClient client, string type) =>
        client.AskAsync("kit/matchmaking.add", new ExpandoObject { ["typeID"] = type });

    /// <summary>
    /// Assert.Single also makes sure that the message carries one notice and no more.
    /// </summary>
    private static ExpandoObject StartIn(ExpandoObject message)
    {
        var note = Assert.IsType<ExpandoObject>(Assert.Single((List<object?>)message["serverNotify"]!));
        Assert.Equal("kit/matchmaking.start", note.SafeGetString("_type", ""));
        return note;
    }

    [Fact]
    public async Task Two_queued_players_both_get_the_room_to_join()
    {
        _backend.Host.Services.Matchmaker.Rooms = _rooms;
        var (first, firstId) = await _backend.NewPlayerAsync("first");
        var (second, secondId) = await _backend.NewPlayerAsync("second");
        using (first)
        using (second)
        {
            // A duel needs two players, so the first one just waits and the second one completes
            // the match.
            var waiting = await AddAsync(first, "duel");
            var matched = await AddAsync(second, "duel");
            var pushed = await first.NextPushAsync();

            Assert.Equal("ok", waiting.SafeGetString("errorCode", ""));
            Assert.False(waiting.ContainsKey("serverNotify"));
            Assert.Equal("serverNotify", pushed.SafeGetString("type", ""));
            foreach (var start in new[] { StartIn(matched), StartIn(pushed) })
            {
                Assert.Equal(("ok", "127.0.0.1", 12345, "ws://127.0.0.1:12346/room/", 41),
                    (start.SafeGetString("errorCode", ""), start.SafeGetString("host", ""), start.SafeGetValue("port", 0), start.SafeGetString("webSocket", ""), start.SafeGetValue("roomID", 0)));
                // The users are listed in the order in which they queued, and the room opener
                // below receives them in the same order.
                Assert.Equal([firstId, secondId], ((List<object?>)start["users"]!).Cast<ExpandoObject>().Select(u => u.SafeGetValue("id", 0)));
            }
            Assert.Equal("duel", _rooms.Opened[0].Type);
            Assert.Equal([firstId, secondId], _rooms.Opened[0].Users);
            Assert.Equal(0, _backend.Host.Services.Matchmaker.Waiting("duel"));
        }
    }

    [Fact]
    public async Task Leaving_the_queue_by_request_or_by_disconnecting_keeps_the_player_out_of_rooms()
    {
        _backend.Host.Services.Matchmaker.Rooms = _rooms;
        var (stays, _) = await _backend.NewPlayerAsync();
        var (leaves, _) = await _backend.NewPlayerAsync();
        var (drops, _) = await _backend.NewPlayerAsync();
        // drops is left out here because the test disposes it by hand to simulate a lost
        // connection.
        using (stays)
        using (leaves)
        {
            // Three players enter a queue that needs three, but never at the same time: had the
            // one who left and the one who dropped both kept their places, the last add would have
            // opened a room.
            await AddAsync(leaves, "trio");
            Assert.Equal("ok", (await leaves.AskAsync("kit/matchmaking.remove")).SafeGetString("errorCode", ""));
            await AddAsync(drops, "trio");
            drops.Dispose();
            await AddAsync(stays, "trio");

            // The server notices the closed connection in its own time, so the count may be 2 for
            // a moment before it settles at 1.
            Waits.Until(() => _backend.Host.Services.Matchmaker.Waiting("trio") == 1, "the dropped player to leave the queue");
            Assert.Empty(_rooms.Opened);
        }
    }

    [Fact]
    public async Task Without_a_room_server_the_matched_players_are_told_so_and_an_unknown_type_is_refused()
    {
        _backend.Host.Services.Matchmaker.Rooms = null;
        var (first, _) = await _backend.NewPlayerAsync();
        var (second, _) = await _backend.NewPlayerAsync();
        using (first)
        using (second)
        {
            Assert.Equal("noSuchRoomType", (await AddAsync(first, "battleRoyale")).SafeGetString("errorCode", ""));
            await AddAsync(first, "duel");
            var matched = await AddAsync(second, "duel");
            // The add itself is accepted and the match is made; the missing room server is
            // reported by the code inside the start notice.
            Assert.Equal("noRoomServer", StartIn(matched).SafeGetString("errorCode", ""));
        }
    }
}
