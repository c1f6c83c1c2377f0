using System.Net.Sockets;
using System.Net;
using System.Text;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>
/// An answer can come back before the call that wrote its request has returned. The server here has
/// no reader of its own: the test reads each request off the socket, so it can answer at the moment
/// it chooses, including from inside the sending call.
/// </summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraClientWatchdogOrderTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ClientHarness _harness = new();
    private readonly Socket _server;

    public KavraClientWatchdogOrderTests()
    {
        _listener.Start();
        _harness.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _server = _listener.AcceptSocket();
        _server.ReceiveTimeout = (int)Waits.IO.TotalMilliseconds;
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
    }

    public void Dispose()
    {
        _harness.Dispose();
        _server.Dispose();
        _listener.Stop();
    }

    private ExpandoObject ReadRequest()
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            Assert.Equal(1, _server.Receive(one));
            if (one[0] == 0)
            {
                return (ExpandoObject)HaxeUnserializer.Run(Encoding.UTF8.GetString([.. bytes]))!;
            }

            bytes.Add(one[0]);
        }
    }

    private void Answer(string type, int requestId) => _server.Send(Frames.Of(Frames.Message(type, requestId)));

    /// <summary>The watchdog is armed only for a logged-in client.</summary>
    private void LogIn()
    {
        _harness.Client.SendRequest("user.login", new ExpandoObject { ["token"] = TestSecrets.Token });
        Answer("user.login", ReadRequest().SafeGetValue("_requestID", 0));
        _harness.PumpUntilMessage("user.login");
    }

    /// <summary>
    /// Runs out the watchdog's time and waits for its verdict: either a stop was logged before (nothing is
    /// left to run out) or the loss it raises arrives.
    /// </summary>
    private void RunOutTheWatchdog(int lossesBefore)
    {
        _harness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT));
        _harness.PumpUntil(() => _harness.Logs.Contains("[KavraClient] StopCheckConnection")
            || _harness.CountOf(nameof(KavraClient.ConnectionLost)) > lossesBefore, "the watchdog's verdict");
        _harness.Frames(3);
    }

    [Fact]
    public void Answer_arriving_before_the_send_call_returns_still_stops_the_watchdog()
    {
        LogIn();

        // The watchdog logs as it is armed. If the request is on the wire by then, answer it and let the
        // client take the answer in before the watchdog starts: the answer must still count.
        var sender = Environment.CurrentManagedThreadId;
        var answeredEarly = false;
        var output = DebugLogger.Sink;
        DebugLogger.Sink = (level, line) =>
        {
            output?.Invoke(level, line);
            if (Environment.CurrentManagedThreadId != sender || answeredEarly || !line.Contains("[KavraClient] StartCheckConnection", StringComparison.Ordinal) || _server.Available == 0)
            {
                return;
            }

            answeredEarly = true;
            Answer("kit/attr.getAll", ReadRequest().SafeGetValue("_requestID", 0));
            Waits.Until(() => _harness.Client.PendingEventCount > 0, "the answer to be taken in");
        };
        try
        {
            _harness.Client.SendRequest("kit/attr.getAll", null);
        }
        finally
        {
            DebugLogger.Sink = output;
        }
        if (!answeredEarly)
        {
            Answer("kit/attr.getAll", ReadRequest().SafeGetValue("_requestID", 0));
        }

        _harness.PumpUntilMessage("kit/attr.getAll");

        RunOutTheWatchdog(0);
        Assert.Equal(0, _harness.CountOf(nameof(KavraClient.ConnectionLost)));
        Assert.True(_harness.Client.LoggedIn);
    }

    [Fact]
    public void Frames_running_far_ahead_of_real_time_do_not_run_out_the_watchdog_of_a_request_still_on_its_way()
    {
        LogIn();
        _harness.Client.SendRequest("kit/attr.getAll", null);
        ReadRequest();

        _harness.Frames(10 * 60);
        Assert.Equal(0, _harness.CountOf(nameof(KavraClient.ConnectionLost)));

        RunOutTheWatchdog(0);
        Assert.Equal(1, _harness.CountOf(nameof(KavraClient.ConnectionLost)));
    }

    [Fact]
    public void Loss_with_a_request_in_flight_is_reported_once()
    {
        LogIn();
        _harness.Client.SendRequest("kit/attr.getAll", null);
        ReadRequest();

        _server.Shutdown(SocketShutdown.Both);
        _harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        RunOutTheWatchdog(1);

        Assert.Equal(1, _harness.CountOf(nameof(KavraClient.ConnectionLost)));
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, _harness.Client.DisconnectReason);
    }
}
