using System.Net;
using System.Net.Sockets;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>Connect, login, restore and message unpacking against a game server the test scripts.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class CommunicatorLifecycleTests : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    private readonly CommunicatorWorld _world;
    private readonly ScriptedGameSession _game;

    public CommunicatorLifecycleTests()
    {
        _world = new CommunicatorWorld(CommunicatorWorld.Configuration(0));
        _game = new ScriptedGameSession(_world);
        KavraConfigPointsAt(_game.Port);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _game.DisposeAsync();
        _logs.Dispose();
    }

    private static void KavraConfigPointsAt(int port)
        => Kavra.Client.KavraConfig.Instance.Init(CommunicatorWorld.Configuration(port));

    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void Stored_login_parameters_connect_and_log_in_without_authorising()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        var login = _game.AcceptAndLogIn();

        Assert.Equal(42, login.SafeGetValue("id", 0));
        Assert.Equal(TestSecrets.Token, login.SafeGetString("token", ""));
        Assert.Equal(TestSecrets.ClientKey, login.SafeGetString("clientKey", ""));
        Assert.Equal(["ConnectionSucceeded", "LoginSucceeded"], _world.Events);
        Assert.Equal("Tester", _world.Communicator.LoginName);
        Assert.False(_logs.Contains("[KavraCommunicator] Authorize"));
        Assert.NotNull(_world.Communicator.ServiceCommunicator);
    }

    [Fact]
    public void A_server_notify_list_gives_the_message_then_each_notification_with_its_type()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        var before = _world.Messages.Count;

        _game.Send(new ExpandoObject
        {
            ["type"] = "kit/attr.set",
            ["errorCode"] = "ok",
            ["serverNotify"] = new List<object?>
            {
                new ExpandoObject { ["_type"] = "user.level", ["level"] = 3 },
                new ExpandoObject { ["type"] = "kit/room.dead" },
            },
        });
        _world.PumpUntil(() => _world.Messages.Count >= before + 3, "the message and its two notifications");

        var received = _world.Messages.Skip(before).Select(m => (m.Data.SafeGetString("type", ""), m.Original));
        Assert.Equal([("kit/attr.set", true), ("user.level", false), ("kit/room.dead", false)], received);
    }

    [Fact]
    public void A_notification_that_is_not_an_object_is_logged_and_the_connection_goes_on()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.AcceptAndLogIn();

        _game.Send(new ExpandoObject { ["type"] = "push", ["serverNotify"] = new List<object?> { "text" } });
        _world.PumpUntil(() => _logs.Contains("[KavraClient] DispatchEvent error"), "the dispatcher's error line");
        _game.Send(new ExpandoObject { ["type"] = "after" });
        _world.PumpUntil(() => _world.Messages.Any(m => m.Data.SafeGetString("type", "") == "after"), "the next message");
        Assert.True(_world.Communicator.LoggedIn);
    }

    [Theory]
    [InlineData(3, new[] { true, true, true, false })]
    [InlineData(1, new[] { true, false })]
    [InlineData(0, new[] { false })]
    public void Failures_are_retried_half_a_second_later_until_the_attempts_are_used_up(int attempts, bool[] willRestore)
    {
        KavraConfigPointsAt(ClosedPort());
        _world.StoreLogin(42, TestSecrets.Token);
        _world.Communicator.RestoreConnectionAttempts = attempts;
        var failedAt = new List<float>();
        _world.Communicator.ConnectionFailed += _ => failedAt.Add(_world.Runtime.Time.ScaledTime);

        _world.StartCommunicator();
        _world.PumpUntil(() => _world.Events.Contains("ConnectionFailed(False)"), "the final failure");
        _world.RunFor(1.0);

        Assert.Equal(willRestore.Select(w => $"ConnectionFailed({w})"), _world.Events);
        Assert.Equal(attempts + 1, _logs.Count("[KavraClient] Connect - "));
        // Each retry connects 0.5 s after the failure before it; a refused connect fails within a few frames.
        for (var retry = 1; retry < failedAt.Count; retry++)
        {
            Assert.InRange(failedAt[retry] - failedAt[retry - 1], 0.5f, 0.6f);
        }
    }

    [Fact]
    public void After_the_retries_are_used_up_a_failing_init_client_reports_at_once()
    {
        KavraConfigPointsAt(ClosedPort());
        _world.StoreLogin(42, TestSecrets.Token);
        _world.Communicator.RestoreConnectionAttempts = 1;
        _world.StartCommunicator();
        _world.PumpUntil(() => _world.Events.Contains("ConnectionFailed(False)"), "the final failure");

        _world.Do(() => _world.Communicator.InitClient());
        _world.PumpUntilEvent("ConnectionFailed(False)", 2);
        Assert.Equal(["ConnectionFailed(True)", "ConnectionFailed(False)", "ConnectionFailed(False)"], _world.Events);
    }

    [Fact]
    public void A_lost_connection_is_restored_and_a_success_resets_the_attempts()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.Communicator.RestoreConnectionAttempts = 1;
        _world.StartCommunicator();
        _game.AcceptAndLogIn();

        for (var loss = 1; loss <= 2; loss++)
        {
            _game.Connection.Close();
            _world.PumpUntilEvent("ConnectionFailed(True)", loss);
            _game.AcceptAndLogIn();
        }
        Assert.Equal(0, _world.CountOf("ConnectionFailed(False)"));
        Assert.Equal(3, _world.CountOf("LoginSucceeded"));
    }

    [Fact]
    public void An_explicit_disconnect_is_not_restored()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.AcceptAndLogIn();

        _world.Do(_world.Communicator.Disconnect);
        _world.RunFor(1.0);
        Assert.False(_world.Communicator.Connected);
        Assert.Equal("", _world.Communicator.LoginName);
        Assert.DoesNotContain(_world.Events, e => e.StartsWith("ConnectionFailed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("userOnline", true)]
    [InlineData("userDisconnecting", false)]
    public void A_busy_user_logs_in_again_a_second_later(string errorCode, bool logsOutFirst)
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.Accept();
        var login = _game.Expect("user.login");
        _game.Answer(login, new ExpandoObject { ["errorCode"] = errorCode });

        _world.PumpUntil(() => _world.Messages.Count > 0, "the refused login");
        var answeredAt = _world.Runtime.Time.ScaledTime;
        var next = _game.NextRequest();
        if (logsOutFirst)
        {
            Assert.Equal("kit/user.logout", next.SafeGetString("messageType", ""));
            next = _game.NextRequest();
        }
        Assert.Equal("user.login", next.SafeGetString("messageType", ""));
        Assert.InRange(_world.Runtime.Time.ScaledTime - answeredAt, 1f - 1e-3f, 1f + 0.05f);
    }

    [Fact]
    public void Init_client_while_logged_in_changes_nothing()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.AcceptAndLogIn();

        _world.Do(() => _world.Communicator.InitClient());
        Assert.True(_logs.Contains(DebugLogLevel.Warning, "[KavraCommunicator] InitClient - already logged in"));
        Assert.True(_world.Communicator.LoggedIn);
    }

    [Fact]
    public void Kit_action_self_while_not_logged_in_sends_nothing()
    {
        _world.StoreLogin(42, TestSecrets.Token);
        _world.StartCommunicator();
        _game.Accept();
        _game.Expect("user.login");

        _world.Do(() => _world.Communicator.RequestKitActionSelf("inventory.get", null));
        Assert.Empty(_world.Communicator.Requests);
    }
}
