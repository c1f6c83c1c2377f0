/*
 * Runs several wire clients against the room port and follows a room from its ticket to its end.
 * RoomClientAsync gives each user a connection that is logged in there, and Rooms.Open then fixes
 * who may join. The sender of a broadcast or event gets an answer while the other members get a
 * push, so the tests must read pushes in the order the server sends them. Leaving, logging out and
 * disconnecting all count as a departure, and a room with one member left is closed.
 */
using Brannok.DevBackend.Rooms;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Rooms;

/// <summary>The room server on its own wire port: who may join, what is relayed, and how a room ends.</summary>
public sealed class RoomServerTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The token comes from the account login, but the session belongs to a connection, so each
    /// client must log in again on the room port.
    /// </summary>
    private async Task<(WireTestClient Room, int UserId)> RoomClientAsync(int port, bool logIn = true)
    {
        var (id, uid, password) = await _backend.RegisterAsync();
        var token = await _backend.LoginTokenAsync(uid, password);
        var room = await WireTestClient.ConnectAsync(port);
        if (logIn)
        {
            Assert.Equal("ok", (await room.AskAsync("user.login", new ExpandoObject { ["id"] = id, ["token"] = token })).SafeGetString("errorCode", ""));
        }
        return (room, id);
    }

    /// <summary>
    /// Keeps just the error code, for requests whose other fields do not matter.
    /// </summary>
    private static async Task<string> Ask(WireTestClient client, string type, ExpandoObject? parameters = null) =>
        (await client.AskAsync(type, parameters)).SafeGetString("errorCode", "");

    [Fact]
    public async Task Only_the_matched_players_join_broadcasts_and_events_reach_the_others_and_a_disconnect_ends_a_duel()
    {
        var port = _backend.Host.RoomPort;
        var (ada, adaId) = await RoomClientAsync(port);
        var (bob, bobId) = await RoomClientAsync(port);
        var (eve, _) = await RoomClientAsync(port);
        // A deconstructed tuple cannot be declared with using, hence the second names. ada is also
        // disposed by hand further down, so Dispose has to allow a second call.
        using var adaRoom = ada;
        using var bobRoom = bob;
        using var eveRoom = eve;
        using var stranger = await WireTestClient.ConnectAsync(port);
        // The ticket names ada and bob alone. eve is logged in but not on it, and stranger has no
        // login, so each is turned away with a different code.
        var ticket = _backend.Host.Rooms.Open("duel", [adaId, bobId])!;
        Assert.Equal((port, _backend.Host.RoomWebSocketUrl), (ticket.Port, ticket.WebSocket));
        var join = new ExpandoObject { ["typeID"] = "duel", ["roomID"] = ticket.RoomId };

        Assert.Equal("notLoggedIn", await Ask(stranger, RoomServer.JOIN, join));
        // The room id and the type must both fit; either one being wrong gives the same answer as
        // a room that does not exist.
        Assert.Equal("roomNotFound", await Ask(ada, RoomServer.JOIN, new ExpandoObject { ["typeID"] = "duel", ["roomID"] = ticket.RoomId + 1 }));
        Assert.Equal("roomNotFound", await Ask(ada, RoomServer.JOIN, new ExpandoObject { ["typeID"] = "trio", ["roomID"] = ticket.RoomId }));
        // ada is on the ticket but has not joined yet, and being on it is not enough to send.
        Assert.Equal("notInRoom", await Ask(ada, RoomServer.BROADCAST, new ExpandoObject { ["msg"] = "early" }));
        Assert.Equal("notRoomMember", await Ask(eve, RoomServer.JOIN, join));
        Assert.Equal("ok", await Ask(ada, RoomServer.JOIN, join));
        Assert.Equal("ok", await Ask(bob, RoomServer.JOIN, join));

        // The message is text to the server: the JSON in it comes back to the sender as it was and
        // reaches bob with the sender's id added.
        var echo = await ada.AskAsync(RoomServer.BROADCAST, new ExpandoObject { ["msg"] = "{\"move\":3}" });
        Assert.Equal("{\"move\":3}", echo.SafeGetString("msg", ""));
        var broadcast = await bob.NextPushAsync();
        Assert.Equal((RoomServer.BROADCAST, adaId, "{\"move\":3}"), (broadcast.SafeGetString("type", ""), broadcast.SafeGetValue("userID", 0), broadcast.SafeGetString("msg", "")));
        Assert.Equal("ok", await Ask(bob, RoomServer.EVENT, new ExpandoObject { ["actionID"] = "jump" }));
        var roomEvent = await ada.NextPushAsync();
        Assert.Equal((RoomServer.EVENT, bobId, "jump"), (roomEvent.SafeGetString("type", ""), roomEvent.SafeGetValue("userID", 0), roomEvent.SafeGetString("actionID", "")));

        // Closing the connection counts as leaving. bob hears first who left and then, as the only
        // member remaining, that the room is dead.
        ada.Dispose();
        var left = await bob.NextPushAsync();
        Assert.Equal((RoomServer.LEFT, adaId), (left.SafeGetString("type", ""), left.SafeGetValue("userID", 0)));
        Assert.Equal(RoomServer.DEAD, (await bob.NextPushAsync()).SafeGetString("type", ""));
        Assert.Equal(0, _backend.Host.Rooms.RoomCount);
        Assert.Equal("notInRoom", await Ask(bob, RoomServer.LEAVE));
        // The closed room is forgotten altogether, so even a player from its ticket gets
        // "roomNotFound".
        Assert.Equal("roomNotFound", await Ask(bob, RoomServer.JOIN, join));
    }

    [Fact]
    public async Task In_a_room_of_three_a_leaver_is_announced_and_the_room_goes_on_until_one_member_is_left()
    {
        var port = _backend.Host.RoomPort;
        var players = new List<(WireTestClient Room, int UserId)>();
        for (var i = 0; i < 3; i++)
        {
            players.Add(await RoomClientAsync(port));
        }
        // The members come from the list passed in, so a "duel" opened for three users takes all
        // three.
        var ticket = _backend.Host.Rooms.Open("duel", [.. players.Select(p => p.UserId)])!;
        foreach (var (room, _) in players)
        {
            Assert.Equal("ok", await Ask(room, RoomServer.JOIN, new ExpandoObject { ["typeID"] = "duel", ["roomID"] = ticket.RoomId }));
        }

        Assert.Equal("ok", await Ask(players[0].Room, RoomServer.LEAVE));
        foreach (var (room, _) in players.Skip(1))
        {
            var left = await room.NextPushAsync();
            Assert.Equal((RoomServer.LEFT, players[0].UserId), (left.SafeGetString("type", ""), left.SafeGetValue("userID", 0)));
        }
        // Two members remain, which is enough to keep the room open.
        Assert.Equal(1, _backend.Host.Rooms.RoomCount);
        // Leaving gives up the place for good: the room still exists, but the leaver no longer
        // counts as a member.
        Assert.Equal("notRoomMember", await Ask(players[0].Room, RoomServer.JOIN, new ExpandoObject { ["typeID"] = "duel", ["roomID"] = ticket.RoomId }));

        Assert.Equal("ok", await Ask(players[1].Room, "kit/user.logout"));
        var last = players[2].Room;
        // The notice about the first leaver was already taken in the loop above, so this one is
        // for the player who logged out.
        Assert.Equal(RoomServer.LEFT, (await last.NextPushAsync()).SafeGetString("type", ""));
        Assert.Equal(RoomServer.DEAD, (await last.NextPushAsync()).SafeGetString("type", ""));
        Assert.Equal(0, _backend.Host.Rooms.RoomCount);
        foreach (var (room, _) in players)
        {
            room.Dispose();
        }
    }
}
