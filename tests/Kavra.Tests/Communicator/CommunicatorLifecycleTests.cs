/*
 * Drives a communicator through connecting, logging in, losing its connection and unpacking
 * messages, while the test plays the server by hand. A typical test stores a login, starts the
 * communicator, lets Game accept and answer it, then pumps World until an event, a message or a
 * log line turns up. The results are read from World.Events, an ordered list in which a failure
 * carries its flag, as in ConnectionFailed(True), and from the captured Logs. Tests that need a
 * refused connection point the shared configuration at a closed port before they start the
 * communicator.
 */
using System.Net;
using System.Net.Sockets;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>Connect, login, restore and message unpacking against a game server the test scripts.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class CommunicatorLifecycleTests : ScriptedGameTests
{
    /// <summary>
    /// A fragment of the login request as it stands in the log, so the match depends on the JSON
    /// being written without spaces around the colon.
    /// </summary>
    private const string LOGIN_SENT = "\"messageType\":\"user.login\"";

    /// <summary>
    /// Changes the shared KavraConfig instance, so it has to run before StartCommunicator for the
    /// port to count.
    /// </summary>
    private static void KavraConfigPointsAt(int port)
        => Kavra.Client.KavraConfig.Instance.Init(CommunicatorWorld.Configuration(port));

    /// <summary>
    /// Port 0 lets the system pick a free port, which is readable only once the listener has
    /// started. Leaving the method disposes the listener, so nothing listens on the returned port
    /// and a connect to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void Stored_login_parameters_connect_and_log_in_without_authorising()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        var login = Game.AcceptAndLogIn();

        Assert.Equal(42, login.SafeGetValue("id", 0));
        Assert.Equal(TestSecrets.Token, login.SafeGetString("token", ""));
        Assert.Equal(TestSecrets.ClientKey, login.SafeGetString("clientKey", ""));
        // The whole list is compared, so an extra event, such as a failure before the login, would
        // fail the test.
        Assert.Equal(["ConnectionSucceeded", "LoginSucceeded"], World.Events);
        Assert.Equal("Tester", World.Communicator.LoginName);
        // The missing log line is the evidence that the stored id and token were used directly.
        Assert.False(Logs.Contains("[KavraCommunicator] Authorize"));
        Assert.NotNull(World.Communicator.ServiceCommunicator);
    }

    [Fact]
    public void A_server_notify_list_gives_the_message_then_each_notification_with_its_type()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        // The login's answer is already in Messages, so this count is the offset at which the new
        // entries begin.
        var before = World.Messages.Count;

        // One message with two notifications makes three entries, hence the wait for before + 3.
        // The first notification names its type under _type and the second under type; both are
        // expected under type once unpacked.
        Game.Send(new ExpandoObject
        {
            ["type"] = "kit/attr.set",
            ["errorCode"] = "ok",
            ["serverNotify"] = new List<object?>
            {
                new ExpandoObject { ["_type"] = "user.level", ["level"] = 3 },
                new ExpandoObject { ["type"] = "kit/room.dead" },
            },
        });
        World.PumpUntil(() => World.Messages.Count >= before + 3, "the message and its two notifications");

        var received = World.Messages.Skip(before).Select(m => (m.Data.SafeGetString("type", ""), m.Original));
        Assert.Equal([("kit/attr.set", true), ("user.level", false), ("kit/room.dead", false)], received);
    }

    [Fact]
    public void A_notification_that_is_not_an_object_is_logged_and_the_connection_goes_on()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.AcceptAndLogIn();

        Game.Send(new ExpandoObject { ["type"] = "push", ["serverNotify"] = new List<object?> { "text" } });
        World.PumpUntil(() => Logs.Contains("[KavraClient] DispatchEvent error"), "the dispatcher's error line");
        // A second message that still arrives shows that the dispatcher's error cost only the bad
        // notification and not the connection.
        Game.Send(new ExpandoObject { ["type"] = "after" });
        World.PumpUntil(() => World.Messages.Any(m => m.Data.SafeGetString("type", "") == "after"), "the next message");
        Assert.True(World.Communicator.LoggedIn);
    }

    /// <summary>
    /// The flag of each failure says whether another try follows. With 3 attempts the first connect
    /// and two retries report True and the last retry reports False: four failures from four
    /// connects, hence attempts + 1.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { true, true, true, false })]
    [InlineData(1, new[] { true, false })]
    [InlineData(0, new[] { false })]
    public void Failures_are_retried_half_a_second_later_until_the_attempts_are_used_up(int attempts, bool[] willRestore)
    {
        KavraConfigPointsAt(ClosedPort());
        World.StoreLogin(42, TestSecrets.Token);
        World.Communicator.RestoreConnectionAttempts = attempts;
        var failedAt = new List<float>();
        World.Communicator.ConnectionFailed += _ => failedAt.Add(World.Runtime.Time.ScaledTime);

        World.StartCommunicator();
        World.PumpUntil(() => World.Events.Contains("ConnectionFailed(False)"), "the final failure");
        // One second is twice the retry delay, so a retry too many would show up in Events.
        World.RunFor(1.0);

        Assert.Equal(willRestore.Select(w => $"ConnectionFailed({w})"), World.Events);
        Assert.Equal(attempts + 1, Logs.Count("[KavraClient] Connect - "));
        // Each retry connects 0.5 s after the failure before it; a refused connect fails within a few frames.
        for (var retry = 1; retry < failedAt.Count; retry++)
        {
            // Three attempts give four times and three gaps to check; zero attempts give one time
            // and no gap.
            Assert.InRange(failedAt[retry] - failedAt[retry - 1], 0.5f, 0.6f);
        }
    }

    [Fact]
    public void After_the_retries_are_used_up_a_failing_init_client_reports_at_once()
    {
        KavraConfigPointsAt(ClosedPort());
        World.StoreLogin(42, TestSecrets.Token);
        World.Communicator.RestoreConnectionAttempts = 1;
        World.StartCommunicator();
        World.PumpUntil(() => World.Events.Contains("ConnectionFailed(False)"), "the final failure");

        // InitClient does not hand out new attempts: its one failure is reported as False straight
        // away, without another True.
        World.Do(() => World.Communicator.InitClient());
        // The 2 is the total number of such events to wait for, since the first one is already in
        // the list.
        World.PumpUntilEvent("ConnectionFailed(False)", 2);
        Assert.Equal(["ConnectionFailed(True)", "ConnectionFailed(False)", "ConnectionFailed(False)"], World.Events);
    }

    [Fact]
    public void A_lost_connection_is_restored_and_a_success_resets_the_attempts()
    {
        World.StoreLogin(42, TestSecrets.Token);
        // With a single attempt allowed, the second loss could only report True if the login after
        // the first loss had restored the count.
        World.Communicator.RestoreConnectionAttempts = 1;
        World.StartCommunicator();
        Game.AcceptAndLogIn();

        for (var loss = 1; loss <= 2; loss++)
        {
            Game.Connection.Close();
            World.PumpUntilEvent("ConnectionFailed(True)", loss);
            Game.AcceptAndLogIn();
        }
        Assert.Equal(0, World.CountOf("ConnectionFailed(False)"));
        // One login at the start and one after each of the two losses.
        Assert.Equal(3, World.CountOf("LoginSucceeded"));
    }

    [Fact]
    public void An_explicit_disconnect_is_not_restored()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.AcceptAndLogIn();

        World.Do(World.Communicator.Disconnect);
        // Runs past the half second after which a lost connection would be tried again.
        World.RunFor(1.0);
        Assert.False(World.Communicator.Connected);
        Assert.Equal("", World.Communicator.LoginName);
        Assert.DoesNotContain(World.Events, e => e.StartsWith("ConnectionFailed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("userOnline", true)]
    [InlineData("userDisconnecting", false)]
    public void A_busy_user_logs_in_again_a_second_later(string errorCode, bool logsOutFirst)
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.Accept();
        var login = Game.Expect("user.login");
        Game.Answer(login, new ExpandoObject { ["errorCode"] = errorCode });

        World.PumpUntil(() => World.Messages.Count > 0, "the refused login");
        // The delay is counted from the frame in which the refusal was seen, on the runtime's own
        // clock.
        var answeredAt = World.Runtime.Time.ScaledTime;
        // Timed at the frame that sends it: frames keep running while the request is on its way to the server.
        World.PumpUntil(() => Logs.Count(LOGIN_SENT) == 2, "the login sent again");
        var sentAfter = World.Runtime.Time.ScaledTime - answeredAt;
        var next = Game.NextRequest();
        // Only userOnline puts a logout before the new login; userDisconnecting goes straight to
        // the login.
        if (logsOutFirst)
        {
            Assert.Equal("kit/user.logout", next.SafeGetString("messageType", ""));
            next = Game.NextRequest();
        }
        Assert.Equal("user.login", next.SafeGetString("messageType", ""));
        // Allows a millisecond below one second for float rounding and 50 ms above it for the
        // frame that sends the login.
        Assert.InRange(sentAfter, 1f - 1e-3f, 1f + 0.05f);
    }

    [Fact]
    public void Init_client_while_logged_in_changes_nothing()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.AcceptAndLogIn();

        World.Do(() => World.Communicator.InitClient());
        Assert.True(Logs.Contains(DebugLogLevel.Warning, "[KavraCommunicator] InitClient - already logged in"));
        Assert.True(World.Communicator.LoggedIn);
    }

    [Fact]
    public void Kit_action_self_while_not_logged_in_sends_nothing()
    {
        World.StoreLogin(42, TestSecrets.Token);
        World.StartCommunicator();
        Game.Accept();
        // Takes the login without answering it, which holds the communicator between connected and
        // logged in.
        Game.Expect("user.login");

        World.Do(() => World.Communicator.RequestKitActionSelf("inventory.get", null));
        // The action is not kept in the tracked list either, so no later login would send it.
        Assert.Empty(World.Communicator.Requests);
    }
}
