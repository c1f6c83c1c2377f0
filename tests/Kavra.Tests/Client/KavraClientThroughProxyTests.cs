using Brannok.DevBackend;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>The whole client against the development backend, with faults injected between them.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraClientThroughProxyTests : IAsyncLifetime
{
    private readonly ClientHarness mHarness = new();
    private DevBackendHost mBackend = null!;
    private FaultProxy mProxy = null!;

    public async Task InitializeAsync()
    {
        mBackend = await DevBackendHost.StartAsync();
        mProxy = FaultProxy.Start(mBackend.GamePort);
        mHarness.Connect("127.0.0.1", mProxy.Port);
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
    }

    public async Task DisposeAsync()
    {
        mHarness.Dispose();
        await mProxy.DisposeAsync();
        await mBackend.DisposeAsync();
    }

    private void LogIn()
    {
        var logins = LoginAnswers();
        mHarness.Client.SendRequest("user.login", new ExpandoObject { ["id"] = 12, ["token"] = TestSecrets.Token });
        mHarness.PumpUntil(() => LoginAnswers() > logins, "the login answer");
        Assert.True(mHarness.Client.LoggedIn);
    }

    private int LoginAnswers() => mHarness.Messages.Count(m => m.SafeGetString("type", "") == "user.login");

    [Fact]
    public void AnswersSplitAtEveryByteBoundaryArriveOnceEach()
    {
        // Same type and id every time, so every answer frame has the same length.
        ExpandoObject Ping() => new() { ["messageType"] = "kit/user.ping", ["_requestID"] = 3 };
        mHarness.Client.SendRequest(Ping());
        mHarness.PumpUntil(() => mHarness.Messages.Count() == 1, "the first answer");
        var frameLength = mProxy.DownstreamBytes;

        mProxy.SplitDownstreamAt(Enumerable.Range(1, (int)frameLength - 1).Select(split => split * frameLength + split));
        for (var split = 1; split < frameLength; split++)
        {
            mHarness.Client.SendRequest(Ping());
            mHarness.PumpUntil(() => mProxy.DownstreamBytes == (split + 1) * frameLength && mHarness.Messages.Count() == split + 1, $"the answer split at {split}");
        }
        mHarness.Frames(3);

        Assert.Equal((int)frameLength, mHarness.Messages.Count());
        Assert.All(mHarness.Messages, m => Assert.Equal(3, m.SafeGetValue("_requestID", 0)));
    }

    [Fact]
    public void StoppedAnswersTripTheWatchdog()
    {
        LogIn();
        mProxy.Pause();
        mHarness.Client.SendRequest("kit/user.ping", null);
        mHarness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT));
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Assert.Equal(DisconnectReasons.DISCONNECT_DETECTED, mHarness.Client.DisconnectReason);
    }

    [Fact]
    public void DelayedAnswerWithinTheLimitKeepsTheConnection()
    {
        LogIn();
        mProxy.DownstreamDelay = TimeSpan.FromMilliseconds(20);
        mHarness.Client.SendRequest("kit/user.ping", null);
        mHarness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT - 1));
        mHarness.PumpUntil(() => mHarness.Messages.Count() == 2, "the delayed answer");
        mHarness.Clock.Advance(TimeSpan.FromSeconds(5));
        mHarness.Frames(3);
        Assert.True(mHarness.Client.LoggedIn);
    }

    [Fact]
    public void CutConnectionIsLostAndReconnectLogsInAfresh()
    {
        LogIn();
        mProxy.Cut();
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, mHarness.Client.DisconnectReason);
        Assert.False(mHarness.Client.LoggedIn);

        mHarness.Client.Reconnect();
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded), 2);
        LogIn();
        Assert.Equal(2, mProxy.Accepted);
    }

    [Fact]
    public void HeartbeatPingIsAnsweredAndKeepsTheConnection()
    {
        LogIn();
        mHarness.AdvanceUntilHeartbeatPing(35);
        var ping = mHarness.PumpUntilMessage("kit/user.ping");
        Assert.Equal(KavraClient.PING_MESSAGE_DATA.SafeGetValue("_requestID", -1), ping.SafeGetValue("_requestID", 0));
        mHarness.Clock.Advance(TimeSpan.FromSeconds(3));
        mHarness.Frames(3);
        Assert.True(mHarness.Client.LoggedIn);
    }
}
