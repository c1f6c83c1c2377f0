/*
 * Runs the real client against the development backend through a FaultProxy, which can split,
 * delay, hold back or cut the traffic. InitializeAsync starts the backend first, then the proxy
 * that needs its port, and then connects the client to the proxy, so each test begins connected
 * but not logged in. LogIn registers an account directly in the backend's services and signs in
 * over the wire. Watchdog and heartbeat time comes from the harness clock, while the traffic
 * itself crosses real sockets.
 */
using Brannok.DevBackend;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>The whole client against the development backend, with faults injected between them.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraClientThroughProxyTests : IAsyncLifetime
{
    private readonly ClientHarness _harness = new();
    private DevBackendHost _backend = null!;
    private FaultProxy _proxy = null!;

    public async Task InitializeAsync()
    {
        _backend = await DevBackendHost.StartAsync(new DevBackendOptions { ClientKey = TestSecrets.ClientKey });
        _proxy = FaultProxy.Start(_backend.GamePort);
        _harness.Connect("127.0.0.1", _proxy.Port);
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
    }

    public async Task DisposeAsync()
    {
        // Taken down in the reverse order of the start, so each part goes before the one it talks
        // to.
        _harness.Dispose();
        await _proxy.DisposeAsync();
        await _backend.DisposeAsync();
    }

    private void LogIn()
    {
        // Answers are counted beforehand, so that a second login in the same test waits for its
        // own answer and not for the earlier one.
        var logins = LoginAnswers();
        var account = _backend.Services.Accounts.Register("proxy test");
        var token = _backend.Services.Accounts.IssueLoginToken(account.UserId);
        _harness.Client.SendRequest("user.login", new ExpandoObject { ["id"] = account.UserId, ["token"] = token });
        _harness.PumpUntil(() => LoginAnswers() > logins, "the login answer");
        Assert.True(_harness.Client.LoggedIn);
    }

    private int LoginAnswers() => _harness.Messages.Count(m => m.SafeGetString("type", "") == "user.login");

    [Fact]
    public void Answers_split_at_every_byte_boundary_arrive_once_each()
    {
        // Same type and id every time, so every answer frame has the same length.
        ExpandoObject Ping() => new() { ["messageType"] = "kit/user.ping", ["_requestID"] = 3 };
        _harness.Client.SendRequest(Ping());
        _harness.PumpUntil(() => _harness.Messages.Count() == 1, "the first answer");
        // Only one answer has come through so far, so the byte count is the length of one frame.
        var frameLength = _proxy.DownstreamBytes;

        // Answer number split begins at split * frameLength in the downstream stream, and adding
        // split cuts it after that many of its bytes. With a frame of 100 bytes the cuts lie at
        // 101, 202 and so on up to 9999.
        _proxy.SplitDownstreamAt(Enumerable.Range(1, (int)frameLength - 1).Select(split => split * frameLength + split));
        for (var split = 1; split < frameLength; split++)
        {
            _harness.Client.SendRequest(Ping());
            _harness.PumpUntil(() => _proxy.DownstreamBytes == (split + 1) * frameLength && _harness.Messages.Count() == split + 1, $"the answer split at {split}");
        }
        _harness.Frames(3);

        // The first, unsplit answer and the frameLength - 1 split ones add up to frameLength.
        Assert.Equal((int)frameLength, _harness.Messages.Count());
        Assert.All(_harness.Messages, m => Assert.Equal(3, m.SafeGetValue("_requestID", 0)));
    }

    [Fact]
    public void Stopped_answers_trip_the_watchdog()
    {
        LogIn();
        // Paused before the request, so its answer cannot pass. The connection stays open, which
        // leaves the loss for the watchdog to find.
        _proxy.Pause();
        _harness.Client.SendRequest("kit/user.ping", null);
        _harness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT));
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Assert.Equal(DisconnectReasons.DISCONNECT_DETECTED, _harness.Client.DisconnectReason);
    }

    [Fact]
    public void Delayed_answer_within_the_limit_keeps_the_connection()
    {
        LogIn();
        _proxy.DownstreamDelay = TimeSpan.FromMilliseconds(20);
        _harness.Client.SendRequest("kit/user.ping", null);
        _harness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT - 1));
        // The login answer is the first message and the delayed one the second. The 5 s added
        // afterwards exceed the limit and show that the answer stopped the watch.
        _harness.PumpUntil(() => _harness.Messages.Count() == 2, "the delayed answer");
        _harness.Clock.Advance(TimeSpan.FromSeconds(5));
        _harness.Frames(3);
        Assert.True(_harness.Client.LoggedIn);
    }

    [Fact]
    public void Cut_connection_is_lost_and_reconnect_logs_in_afresh()
    {
        LogIn();
        _proxy.Cut();
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, _harness.Client.DisconnectReason);
        Assert.False(_harness.Client.LoggedIn);

        _harness.Client.Reconnect();
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded), 2);
        LogIn();
        // One connection from InitializeAsync and one from Reconnect.
        Assert.Equal(2, _proxy.Accepted);
    }

    [Fact]
    public void Heartbeat_ping_is_answered_and_keeps_the_connection()
    {
        LogIn();
        _harness.AdvanceUntilHeartbeatPing(35);
        var ping = _harness.PumpUntilMessage("kit/user.ping");
        // The two defaults differ, -1 and 0, so an id missing on both sides cannot pass as a
        // match.
        Assert.Equal(KavraClient.PING_MESSAGE_DATA.SafeGetValue("_requestID", -1), ping.SafeGetValue("_requestID", 0));
        _harness.Clock.Advance(TimeSpan.FromSeconds(3));
        _harness.Frames(3);
        Assert.True(_harness.Client.LoggedIn);
    }
}
