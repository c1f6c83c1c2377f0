/*
 * Checks how the client numbers, sends and watches requests and how it hands incoming messages to
 * handlers, with the test playing the server. xUnit builds a new instance for each test and awaits
 * InitializeAsync first, so a test starts connected but not logged in. Requests are read from
 * _server with NextRequestAsync, while answers go out as raw frames through _connection. Messages
 * reach handlers when harness frames are pumped, and the watchdog and heartbeat follow the harness
 * clock, so tests advance time and pump frames as separate steps.
 */
using System.Net.Sockets;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>Requests, answers, login, heartbeat and dispatch against a server the test scripts byte by byte.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraClientMessagingTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as plain text with what arrives in appInfo, so its exact spelling matters.
    /// </summary>
    private const string APP_INFO = "{\"identifier\":\"brannok.tests\",\"version\":\"1.0\",\"platform\":\"Linux\"}";

    private readonly ScriptedServer _server = new();
    private readonly ClientHarness _harness = new();
    /// <summary>
    /// Server side of the current connection. It must be replaced after each further ConnectAsync,
    /// or Send would write to the old socket.
    /// </summary>
    private Socket _connection = null!;

    private KavraClient Client => _harness.Client;

    public async Task InitializeAsync()
    {
        // Set before any request is made, because it travels with the first one of the connection.
        Client.AppInfo = APP_INFO;
        _connection = await ConnectAsync();
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that the closing server does not look like a lost connection
        // to it.
        _harness.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<Socket> ConnectAsync()
    {
        // Earlier successes are counted before connecting so that the wait is for a new one. On a
        // second connect one success is already on record and the wait is for two; a fixed count
        // of one would be met at once by the old event.
        var succeeded = _harness.CountOf(nameof(KavraClient.ConnectionSucceeded));
        _harness.Connect("127.0.0.1", _server.Port);
        var socket = await _server.AcceptedAsync();
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded), succeeded + 1);
        return socket;
    }

    /// <summary>
    /// Joins the frames into one buffer and sends it with one call, so several messages travel back
    /// to back.
    /// </summary>
    private void Send(params ExpandoObject[] messages) => _connection.Send([.. messages.SelectMany(m => Frames.Of(m))]);

    /// <summary>
    /// Plays both sides of a login: the answer repeats the request's _requestID and adds the
    /// connection id "conn-1". The watchdog runs only for a logged-in client, so tests of it start
    /// here. The login answer stays in the harness's message list, and tests that count messages
    /// must include it.
    /// </summary>
    private async Task<ExpandoObject> LogInAsync()
    {
        Client.SendRequest("user.login", new ExpandoObject { ["id"] = 5, ["token"] = TestSecrets.Token });
        var request = await _server.NextRequestAsync();
        var answer = Frames.Message("user.login", request.SafeGetValue("_requestID", 0));
        answer["_connectionID"] = "conn-1";
        Send(answer);
        _harness.PumpUntilMessage("user.login");
        Assert.True(Client.LoggedIn);
        return request;
    }

    [Fact]
    public async Task Client_key_and_app_info_go_with_the_first_request_of_each_connection_only()
    {
        Client.SendRequest("first", null);
        Client.SendRequest("second", null);
        var first = await _server.NextRequestAsync();
        var second = await _server.NextRequestAsync();
        Assert.Equal(TestSecrets.ClientKey, first.SafeGetString("clientKey", ""));
        Assert.Equal(APP_INFO, first.SafeGetString("appInfo", ""));
        Assert.False(second.ContainsKey("clientKey"));
        Assert.False(second.ContainsKey("appInfo"));

        // What has already been sent is remembered per connection, so the first request on the new
        // one carries the key again.
        _connection = await ConnectAsync();
        Client.SendRequest("after.reconnect", null);
        Assert.True((await _server.NextRequestAsync()).ContainsKey("clientKey"));

        // Assigning an equal key causes no resend. Changing AppInfo below does, and the key comes
        // along with it although it is the same.
        Client.ClientKey = TestSecrets.ClientKey;
        Client.SendRequest("same.key", null);
        Assert.False((await _server.NextRequestAsync()).ContainsKey("clientKey"));

        Client.AppInfo = "{}";
        Client.SendRequest("new.app.info", null);
        var resent = await _server.NextRequestAsync();
        Assert.Equal(TestSecrets.ClientKey, resent.SafeGetString("clientKey", ""));
        Assert.Equal("{}", resent.SafeGetString("appInfo", ""));
    }

    [Fact]
    public async Task A_request_that_cannot_be_written_is_logged_and_not_sent_and_the_next_one_goes()
    {
        await LogInAsync();
        // An object that contains itself has no finite written form, so the request fails while it
        // is being written. Reading "test.after" as the next request proves that nothing of the
        // failed one reached the server.
        var loop = new ExpandoObject();
        loop["self"] = loop;

        Client.SendRequest("test.loop", new ExpandoObject { ["data"] = loop });
        Client.SendRequest("test.after", null);

        Assert.Equal("test.after", (await _server.NextRequestAsync()).SafeGetString("messageType", ""));
        Assert.True(_harness.Logs.Contains(DebugLogLevel.Error, "[KavraClient] SendRequest: the request cannot be written"));
    }

    [Fact]
    public async Task Request_ids_count_from_one_and_a_given_id_is_kept()
    {
        // Generated ids run 1, 2 while the given 7 passes through without moving the counter. A
        // null request gives 0.
        Assert.Equal(1, Client.SendRequest("a", null));
        Assert.Equal(7, Client.SendRequest("b", new ExpandoObject { ["_requestID"] = 7 }));
        Assert.Equal(2, Client.SendRequest("c", null));
        Assert.Equal(0, Client.SendRequest(null));

        // Elements are evaluated from left to right, so the array holds the ids in order of
        // arrival.
        int[] sent = [(await _server.NextRequestAsync()).SafeGetValue("_requestID", 0), (await _server.NextRequestAsync()).SafeGetValue("_requestID", 0), (await _server.NextRequestAsync()).SafeGetValue("_requestID", 0)];
        Assert.Equal([1, 7, 2], sent);
    }

    [Fact]
    public async Task Login_answer_sets_logged_in_and_the_connection_id()
    {
        Assert.False(Client.LoggedIn);
        await LogInAsync();
        Assert.Equal("conn-1", Client.ConnectionId);
        Assert.True(_harness.Logs.Contains("[KavraClient] [] SendRequest "));
    }

    [Fact]
    public async Task Every_ping_carries_the_id_of_the_first_ping()
    {
        await LogInAsync();
        var ids = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Client.SendPingRequest();
            var ping = await _server.NextRequestAsync();
            Assert.Equal("kit/user.ping", ping.SafeGetString("messageType", ""));
            ids.Add(ping.SafeGetValue("_requestID", 0));
            Send(Frames.Message("kit/user.ping", ids[^1]));
            // The login answer is already in the list, so after ping i, counted from 0, the total
            // is i + 2: that is 2, 3 and 4.
            _harness.PumpUntil(() => _harness.Messages.Count() == i + 2, "the ping answer");
        }
        Assert.Single(ids.Distinct());
        Assert.NotEqual(0, ids[0]);
    }

    [Fact]
    public async Task Unanswered_request_after_login_is_a_loss_after_2000_ms()
    {
        await LogInAsync();
        Client.SendRequest("kit/attr.getAll", null);
        // Reading the request confirms it has left the client before time moves on. It is
        // deliberately left unanswered.
        await _server.NextRequestAsync();

        // One millisecond short of the limit nothing may happen; the single millisecond added
        // below reaches it exactly.
        _harness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT - 1));
        _harness.Frames(3);
        Assert.Equal(0, _harness.CountOf(nameof(KavraClient.ConnectionLost)));

        _harness.Clock.Advance(TimeSpan.FromMilliseconds(1));
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        // The socket is still open at this point, so the reason is the client's own detection and
        // not CONNECTION_LOST.
        Assert.Equal(DisconnectReasons.DISCONNECT_DETECTED, Client.DisconnectReason);
        Assert.False(Client.ClientIsValid);
        Assert.True(_harness.Logs.Contains("[KavraClient] CheckConnectionTask - Disconnect detected"));
    }

    [Fact]
    public async Task Any_server_message_within_the_limit_cancels_the_watchdog()
    {
        await LogInAsync();
        Client.SendRequest("kit/attr.getAll", null);
        await _server.NextRequestAsync();
        // 1500 ms is still within the limit. The message that follows has another type than the
        // request, which shows that the watchdog asks for a sign of life and not for the matching
        // answer.
        _harness.Clock.Advance(TimeSpan.FromMilliseconds(1500));
        Send(Frames.Message("serverNotify"));
        _harness.PumpUntilMessage("serverNotify");

        // Ten seconds is far past the watchdog's limit but short of the 30 s heartbeat, so no ping
        // starts a new watch.
        _harness.Clock.Advance(TimeSpan.FromSeconds(10));
        _harness.Frames(3);
        Assert.Equal(0, _harness.CountOf(nameof(KavraClient.ConnectionLost)));
        Assert.True(Client.LoggedIn);
    }

    [Fact]
    public async Task Requests_before_login_are_not_watched()
    {
        Client.SendRequest("auth/user.exists", null);
        await _server.NextRequestAsync();
        // The same time would end a logged-in connection with an unanswered request, but before
        // login no watchdog is armed.
        _harness.Clock.Advance(TimeSpan.FromSeconds(10));
        _harness.Frames(3);
        Assert.True(Client.Connected);
    }

    [Fact]
    public async Task Ping_goes_out_after_30_to_35_seconds_without_requests()
    {
        await LogInAsync();
        // Steps of one second let the log be checked at each of them, so a ping that comes too
        // early is reported with its second.
        for (var second = 1; second <= 29; second++)
        {
            _harness.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.False(_harness.Logs.Contains("[KavraClient] Heartbeat ping"), $"ping after {second} s");
        }
        // 29 s have passed, so 6 more reach the upper bound of 35 s.
        _harness.AdvanceUntilHeartbeatPing(6);
        var ping = await _server.NextRequestAsync();
        Assert.Equal("kit/user.ping", ping.SafeGetString("messageType", ""));
    }

    [Fact]
    public async Task Each_request_postpones_the_heartbeat()
    {
        await LogInAsync();
        _harness.Clock.Advance(TimeSpan.FromSeconds(20));
        Client.SendRequest("kit/attr.getAll", null);
        await _server.NextRequestAsync();
        // Without this answer the watchdog would end the connection during the 25 s below, and the
        // missing ping would prove nothing.
        Send(Frames.Message("kit/attr.getAll"));
        _harness.PumpUntilMessage("kit/attr.getAll");
        // The total since login becomes 20 + 25 = 45 s, beyond the 35 s bound, but only 25 s since
        // the request. A ping here would mean that the request had not restarted the wait.
        for (var second = 0; second < 25; second++)
        {
            _harness.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.False(_harness.Logs.Contains("[KavraClient] Heartbeat ping"));
    }

    [Fact]
    public void Handler_failure_is_logged_and_the_next_event_still_arrives_in_the_same_frame()
    {
        var calls = 0;
        Client.MessageReceived += data =>
        {
            // The counter goes up even when the handler throws, so only the first message fails.
            if (calls++ == 0)
            {
                throw new InvalidOperationException("handler broke");
            }
        };
        Send(Frames.Message("first"), Frames.Message("second"));
        // Both messages must be waiting before the single frame runs, otherwise the test could not
        // show that one frame delivers both.
        Waits.Until(() => QueuedMessages() == 2, "both messages queued");

        _harness.Frame();
        Assert.Equal(["first", "second"], _harness.Messages.Select(m => m.SafeGetString("type", "")));
        Assert.True(_harness.Logs.Contains(DebugLogLevel.Error, "[KavraClient] DispatchEvent error: "));
        Assert.True(_harness.Logs.Contains(DebugLogLevel.Error, "handler broke"));
        Assert.True(_harness.Logs.Contains("[KavraClient] ErrorData: {\"type\":\"first\""));
    }

    [Fact]
    public void After_a_handler_disconnects_the_remaining_events_come_one_per_frame()
    {
        // The handler disconnects during the first message, which ends that frame's batch. The two
        // messages still queued are not dropped but come one per frame, so the totals are 1, 2 and
        // 3.
        Client.MessageReceived += data =>
        {
            if (data?.SafeGetString("type", "") == "first")
            {
                Client.Disconnect();
            }
        };
        Send(Frames.Message("first"), Frames.Message("second"), Frames.Message("third"));
        Waits.Until(() => QueuedMessages() == 3, "three messages queued");

        _harness.Frame();
        Assert.Single(_harness.Messages);
        _harness.Frame();
        Assert.Equal(2, _harness.Messages.Count());
        _harness.Frame();
        Assert.Equal(3, _harness.Messages.Count());
    }

    [Fact]
    public async Task Request_after_a_loss_is_not_sent_and_raises_nothing_more()
    {
        await LogInAsync();
        _connection.Close();
        // This wait pumps no frames: Connected turns false as soon as the transport sees the
        // close, while the event is delivered by the pumping that follows.
        Waits.Until(() => !Client.Connected, "the transport to notice the close");
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Client.SendRequest("after.loss", null);
        _harness.Frames(3);
        Assert.Equal(1, _harness.CountOf(nameof(KavraClient.ConnectionLost)));
    }

    [Fact]
    public async Task Focus_loss_stops_the_watchdog_and_focus_gain_pings()
    {
        await LogInAsync();
        Client.SendRequest("kit/attr.getAll", null);
        await _server.NextRequestAsync();
        // Losing focus calls off the running watch, so the 5 s that follow, more than the limit,
        // cause no loss.
        _harness.Runtime.SetFocus(false);
        _harness.Clock.Advance(TimeSpan.FromSeconds(5));
        _harness.Frames(3);
        Assert.True(Client.LoggedIn);
        Assert.True(_harness.Logs.Contains("[KavraClient] OnApplicationFocus focus = False"));

        // The ping goes out on regaining focus, with only 5 s on the clock and so well before a
        // heartbeat is due.
        _harness.Runtime.SetFocus(true);
        Assert.Equal("kit/user.ping", (await _server.NextRequestAsync()).SafeGetString("messageType", ""));
    }

    private int QueuedMessages() => Client.PendingEventCount;
}
