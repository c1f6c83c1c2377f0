/*
 * Checks the service connection end to end: login, request ids, heartbeat, resends, answer
 * matching, bad input and reconnecting. Each test starts a loopback server, points a ServiceWorld
 * at it and then runs frames until an awaited condition holds, since answers and callbacks come in
 * while frames run. Six tests use the development backend's own service server, which needs
 * AcceptTestLogin before the communicator starts; the other two script a WebSocket route by hand
 * to send what a well-behaved server would not. The login takes id 1, so a test's first request
 * carries id 2, and several expected ids rest on that.
 */
using System.Net.WebSockets;
using Brannok.DevBackend;
using Kavra.Client.Service;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Core.MessagePack;
using Kavra.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kavra.Tests.Service;

/// <summary>The service connection against the development backend's service server over loopback.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraServiceTests
{
    [Fact]
    public async Task Logs_in_and_a_request_gets_its_answer_on_the_main_thread_with_the_next_id()
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl);
        // Read after the last await: from here the test stays on one thread, which also pumps the
        // frames, so it counts as the main thread. Reading it before the await could name a
        // different pool thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;
        world.Communicator.StartCommunicator(() => callbackThread = Environment.CurrentManagedThreadId);
        world.Frames.PumpUntil(() => callbackThread != -1, "the ready callback");
        Assert.Equal(mainThread, callbackThread);
        Assert.True(world.Communicator.Ready);

        var answer = world.RequestAndWait(ServiceServerNames.ECHO, new ExpandoObject
        {
            ["level"] = 5,
            ["name"] = "x",
            ["skip"] = null,
            ["flags"] = new List<object?> { 1, 2 },
        });

        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        // The login used id 1, so this first request went out as 2.
        Assert.Equal(2, answer.SafeGetValue("id", 0));
        var echoed = Assert.IsType<ExpandoObject>(answer["data"]);
        // The null "skip" entry is left out when the message is encoded, so the server never sees
        // it and the echo has three keys in their original order.
        Assert.Equal(["level", "name", "flags"], echoed.Keys);
        // The server echoes what it decoded, and decoded small numbers are unsigned, which travel as uint 64.
        Assert.Equal(5, echoed.SafeGetValue("level", 0));
        Assert.Equal([1ul, 2ul], Assert.IsType<List<object?>>(echoed["flags"]));
        Assert.True(world.Logs.Contains(DebugLogLevel.Error, "[KavraServiceClient] Value is null. Key = 'skip'. Null values are not supported. The parameter won't be added to the message."));
        Assert.True(world.Logs.Contains("[KavraServiceClient] WebSocket Connect to " + backend.ServiceWebSocketUrl));
        Assert.True(world.Logs.Contains("[KavraServiceCommunicator] OnLoginSucceeded"));
        // SendRequest returns the id it used: 1 was the login, 2 the echo above, so a direct send
        // on the client continues the same sequence with 3.
        Assert.Equal(3, world.Communicator.Client!.SendRequest(ServiceServerNames.ECHO, null));
    }

    [Fact]
    public async Task A_quiet_link_is_pinged_every_30_seconds_and_a_message_puts_the_ping_off()
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl);
        world.StartAndWaitReady();
        // Times below are measured on the runtime's clock from this point, not in real time, so
        // the waits pass as fast as frames can run.
        var readyAt = world.Frames.Runtime.Time.UnscaledTimeAsDouble;

        // A message at 20 s moves the first ping from 30 s to 50 s (seen at the 5 s check after it).
        world.Frames.PumpUntil(() => world.Frames.Runtime.Time.UnscaledTimeAsDouble - readyAt >= 20, "20 s of quiet");
        world.RequestAndWait(ServiceServerNames.ECHO, null);
        // A ping counted from readiness would have come at 30 s, or by 35 s with the 5 s check.
        // None by 46 s shows that the message at 20 s restarted the wait.
        world.Frames.PumpUntil(() => world.Frames.Runtime.Time.UnscaledTimeAsDouble - readyAt >= 46, "46 s");
        Assert.Equal(0, world.Logs.Count("[KavraServiceClient] Heartbeat ping"));

        world.Frames.PumpUntil(() => world.Logs.Count("[KavraServiceClient] Heartbeat ping") == 1, "the first ping");
        // The lower bound is 20 s plus the 30 s of quiet; the upper one leaves room for the check
        // interval and for frames that pass while the echo is answered.
        Assert.InRange(world.Frames.Runtime.Time.UnscaledTimeAsDouble - readyAt, 50, 75);
        Assert.True(world.Communicator.Ready);
    }

    [Fact]
    public async Task A_refused_login_leaves_the_link_open_but_not_ready_and_requests_get_not_ready()
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        // This token differs from the one AcceptTestLogin compares with, so the backend answers
        // the login with "wrongToken".
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl, token: "not-the-token");
        var ready = false;
        world.Communicator.StartCommunicator(() => ready = true);
        world.Frames.PumpUntil(() => world.Logs.Contains("[KavraServiceCommunicator] OnLoginFailed"), "the refused login");
        // A few more frames give a wrongly raised ready callback, or a repeated login, the chance
        // to show before the checks.
        world.Frames.Frames(5);

        Assert.False(ready);
        Assert.True(world.Communicator.Client!.Connected);
        Assert.False(world.Communicator.Ready);
        ExpandoObject? answer = null;
        // No frame runs between this call and the check, so the "notReady" answer has to be
        // delivered inside Request itself.
        world.Communicator.Request(ServiceServerNames.ECHO, null, response => answer = response);
        Assert.Equal("notReady", answer?.SafeGetString("errorCode", ""));
        // The refused login was sent once and not retried.
        Assert.Equal(1, world.Logs.Count("[KavraServiceClient] SendRequest - user.login"));
    }

    /// <summary>
    /// With 3 offline answers the first send and two resends fail and the third resend gets "ok": 4
    /// sends. With 5, the first send and all three resends are answered offline, so the limit is
    /// reached after 4 sends and the last "serviceOffline" is delivered.
    /// </summary>
    [Theory]
    [InlineData(3, "ok", 4)]
    [InlineData(5, "serviceOffline", 4)]
    public async Task Service_offline_answers_are_sent_again_three_times_before_the_callback_sees_the_last(int offlineAnswers, string delivered, int sends)
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl);
        world.StartAndWaitReady();
        backend.Service.OfflineAnswers = offlineAnswers;
        var answers = new List<ExpandoObject>();
        var started = world.Frames.Runtime.Time.UnscaledTime;

        world.Communicator.Request(ServiceServerNames.ECHO, new ExpandoObject { ["n"] = 1 }, answers.Add);
        world.Frames.PumpUntil(() => answers.Count > 0, "the delivered answer");
        // Runs on after the delivery so that a second callback or a further resend would be caught
        // by the single-answer and send-count checks.
        world.Frames.Frames(60);

        Assert.Equal(delivered, Assert.Single(answers).SafeGetString("errorCode", ""));
        Assert.Equal(sends, world.Logs.Count("[KavraServiceClient] SendRequest - " + ServiceServerNames.ECHO));
        // Each resend takes a new id: the login had 1 and the four sends 2 to 5, so the delivered
        // answer carries 1 + 4 = 5.
        Assert.Equal(1 + sends, answers[0].SafeGetValue("id", 0));
        // Both cases resend three times, so at least three retry delays must have passed on the
        // runtime's clock.
        Assert.True(world.Frames.Runtime.Time.UnscaledTime - started >= 3 * KavraServiceRequest.RETRY_DELAY_SECONDS, "the resends wait a second each");
    }

    [Fact]
    public async Task Answers_match_by_type_and_by_id_where_the_id_is_not_zero()
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl);
        world.StartAndWaitReady();
        // Creating the request separately keeps the object at hand, so its matching rule can be
        // called directly once it has been sent and has its id, 2.
        var request = world.Communicator.CreateRequest(ServiceServerNames.ECHO);
        ExpandoObject? answer = null;
        request.Request(new ExpandoObject(), response => answer = response);
        world.Frames.PumpUntil(() => answer != null, "the answer");

        var type = ServiceServerNames.ECHO;
        Assert.True(request.CheckResponse(new ExpandoObject { ["t"] = type, ["id"] = 2 }));
        // An id of zero, or none at all as in the next check, matches on the type alone.
        Assert.True(request.CheckResponse(new ExpandoObject { ["t"] = type, ["id"] = 0 }));
        Assert.True(request.CheckResponse(new ExpandoObject { ["t"] = type }));
        // The type is right but the id is another request's, so a nonzero id must agree.
        Assert.False(request.CheckResponse(new ExpandoObject { ["t"] = type, ["id"] = 3 }));
        // An equal id does not make up for a different type.
        Assert.False(request.CheckResponse(new ExpandoObject { ["t"] = "user.ping", ["id"] = 2 }));
    }

    [Fact]
    public async Task A_request_without_a_type_is_invalid_data_and_an_unencodable_one_too()
    {
        await using var backend = await DevBackendHost.StartAsync();
        ServiceWorld.AcceptTestLogin(backend);
        using var world = new ServiceWorld(backend.ServiceWebSocketUrl);
        world.StartAndWaitReady();
        var answers = new List<string>();

        world.Communicator.Request("", new ExpandoObject(), response => answers.Add(response.SafeGetString("errorCode", "")));
        // A DateTime is a value the encoder does not take, so the request fails before sending and
        // its callback gets "invalidData".
        world.Communicator.Request(ServiceServerNames.ECHO, new ExpandoObject { ["when"] = DateTime.UnixEpoch }, response => answers.Add(response.SafeGetString("errorCode", "")));
        // Here the type given is empty but the data carries its own "t", which is enough for the
        // request to be sent and answered.
        var typed = world.Communicator.CreateRequest("");
        typed.Data = new ExpandoObject { ["t"] = ServiceServerNames.ECHO };
        typed.Request(response => answers.Add(response.SafeGetString("errorCode", "")));
        world.Frames.PumpUntil(() => answers.Count == 3, "three answers");

        Assert.Equal(["invalidData", "invalidData", "ok"], answers);
    }

    [Fact]
    public async Task Messages_that_are_not_maps_or_not_MessagePack_are_dropped_and_the_link_goes_on()
    {
        await using var backend = await ContentBackend.StartAsync(routes => routes.Map("/noisy/", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            await socket.ReceiveAsync(buffer, CancellationToken.None); // the login
            // Five unusable messages precede the login answer. The fourth is well-formed
            // MessagePack but an array instead of a map, and the last is empty.
            foreach (var bad in new[] { new byte[] { 0xC1 }, [0xD4, 0x01, 0x00], [0x93, 0x01], MPackEncoder.Encode(new MPackArray { 1 }), [] })
            {
                await socket.SendAsync(bad, WebSocketMessageType.Binary, true, CancellationToken.None);
            }

            // Id 1 is the login's, so this answer completes it.
            var ok = new MPackMap { { "t", "user.login" }, { "id", 1 }, { "errorCode", "ok" } };
            await socket.SendAsync(MPackEncoder.Encode(ok), WebSocketMessageType.Binary, true, CancellationToken.None);
            // Keeps the handler, and with it the socket, open while the test checks; returning
            // would end the connection. The world is disposed before the backend, so the client's
            // leaving ends this wait.
            await socket.ReceiveAsync(buffer, CancellationToken.None);
        }));
        using var world = new ServiceWorld($"ws://127.0.0.1:{backend.Host.HttpPort}/noisy/");

        // Readiness can only come from the login answer sent after the bad messages, so reaching
        // it proves that they did not break the link.
        world.StartAndWaitReady();
        world.Frames.PumpUntil(() => world.Messages.Count > 0, "the login answer");

        // MessageReceived reported the login answer alone; none of the bad messages got through.
        Assert.Equal("user.login", Assert.Single(world.Messages).SafeGetString("t", ""));
        // Five bad messages are sent but four drop lines are expected, so one of them is passed
        // over without this line.
        Assert.Equal(4, world.Logs.Count("[KavraServiceClient] ProcessMessage - dropped: "));
    }

    [Fact]
    public async Task A_link_the_server_closes_is_reported_and_the_client_connects_again_when_started_again()
    {
        var connections = 0;
        await using var backend = await ContentBackend.StartAsync(routes => routes.Map("/closing/", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            await socket.ReceiveAsync(buffer, CancellationToken.None);
            var ok = new MPackMap { { "t", "user.login" }, { "id", 1 }, { "errorCode", "ok" } };
            await socket.SendAsync(MPackEncoder.Encode(ok), WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.ReceiveAsync(buffer, CancellationToken.None);
            // The first connection is closed once the "bye" arrives. The second is left open,
            // waiting in the receive above, so the restarted link can stay logged in.
            if (Interlocked.Increment(ref connections) == 1)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
        }));
        using var world = new ServiceWorld($"ws://127.0.0.1:{backend.Host.HttpPort}/closing/");
        var closed = 0;
        world.StartAndWaitReady();
        var client = world.Communicator.Client!;
        // The interlocked increment and the volatile read below keep the count visible to the test
        // whichever thread raises the event.
        client.ConnectionClosed += () => Interlocked.Increment(ref closed);
        // The route never answers this; it only completes the server's second receive and so
        // triggers the close. No callback is needed.
        world.Communicator.Request("bye", null, null);

        world.Frames.PumpUntil(() => Volatile.Read(ref closed) == 1, "the close");
        Assert.False(world.Communicator.Ready);
        Assert.True(world.Logs.Contains("[KavraServiceClient] OnWebSocketClosed"));

        world.StartAndWaitReady();
        // Starting again reuses the same client object, so handlers attached to it, such as the
        // one above, stay attached.
        Assert.Same(client, world.Communicator.Client);
        Assert.True(client.LoggedIn);
    }
}
