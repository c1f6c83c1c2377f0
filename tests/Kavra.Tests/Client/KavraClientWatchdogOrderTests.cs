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
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly ClientHarness mHarness = new();
    private readonly Socket mServer;

    public KavraClientWatchdogOrderTests()
    {
        mListener.Start();
        mHarness.Connect("127.0.0.1", ((IPEndPoint)mListener.LocalEndpoint).Port);
        mServer = mListener.AcceptSocket();
        mServer.ReceiveTimeout = (int)Waits.IO.TotalMilliseconds;
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
    }

    public void Dispose()
    {
        mHarness.Dispose();
        mServer.Dispose();
        mListener.Stop();
    }

    private ExpandoObject ReadRequest()
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            Assert.Equal(1, mServer.Receive(one));
            if (one[0] == 0)
                return (ExpandoObject)HaxeUnserializer.Run(Encoding.UTF8.GetString([.. bytes]))!;
            bytes.Add(one[0]);
        }
    }

    private void Answer(string type, int requestId) => mServer.Send(Frames.Of(Frames.Message(type, requestId)));

    /// <summary>
    /// Runs out the watchdog's time and waits for its verdict: either a stop was logged before (nothing is
    /// left to run out) or the loss it raises arrives.
    /// </summary>
    private void RunOutTheWatchdog(int lossesBefore)
    {
        mHarness.Clock.Advance(TimeSpan.FromMilliseconds(KavraClient.CHECK_CONNECTION_TIMEOUT));
        mHarness.PumpUntil(() => mHarness.Logs.Contains("[KavraClient] StopCheckConnection")
            || mHarness.CountOf(nameof(KavraClient.ConnectionLost)) > lossesBefore, "the watchdog's verdict");
        mHarness.Frames(3);
    }

    [Fact]
    public void AnswerArrivingBeforeTheSendCallReturnsStillStopsTheWatchdog()
    {
        mHarness.Client.SendRequest("user.login", new ExpandoObject { ["token"] = TestSecrets.Token });
        Answer("user.login", ReadRequest().SafeGetValue("_requestID", 0));
        mHarness.PumpUntilMessage("user.login");

        // The watchdog logs as it is armed. If the request is on the wire by then, answer it and let the
        // client take the answer in before the watchdog starts: the answer must still count.
        var sender = Environment.CurrentManagedThreadId;
        var answeredEarly = false;
        var output = DebugLogger.Sink;
        DebugLogger.Sink = (level, line) =>
        {
            output?.Invoke(level, line);
            if (Environment.CurrentManagedThreadId != sender || answeredEarly || !line.Contains("[KavraClient] StartCheckConnection", StringComparison.Ordinal) || mServer.Available == 0)
                return;
            answeredEarly = true;
            Answer("kit/attr.getAll", ReadRequest().SafeGetValue("_requestID", 0));
            Waits.Until(() => mHarness.Client.PendingEventCount > 0, "the answer to be taken in");
        };
        try
        {
            mHarness.Client.SendRequest("kit/attr.getAll", null);
        }
        finally
        {
            DebugLogger.Sink = output;
        }
        if (!answeredEarly)
            Answer("kit/attr.getAll", ReadRequest().SafeGetValue("_requestID", 0));
        mHarness.PumpUntilMessage("kit/attr.getAll");

        RunOutTheWatchdog(0);
        Assert.Equal(0, mHarness.CountOf(nameof(KavraClient.ConnectionLost)));
        Assert.True(mHarness.Client.LoggedIn);
    }

    [Fact]
    public void LossWithARequestInFlightIsReportedOnce()
    {
        mHarness.Client.SendRequest("user.login", new ExpandoObject { ["token"] = TestSecrets.Token });
        Answer("user.login", ReadRequest().SafeGetValue("_requestID", 0));
        mHarness.PumpUntilMessage("user.login");
        mHarness.Client.SendRequest("kit/attr.getAll", null);
        ReadRequest();

        mServer.Shutdown(SocketShutdown.Both);
        mHarness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        RunOutTheWatchdog(1);

        Assert.Equal(1, mHarness.CountOf(nameof(KavraClient.ConnectionLost)));
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, mHarness.Client.DisconnectReason);
    }
}
