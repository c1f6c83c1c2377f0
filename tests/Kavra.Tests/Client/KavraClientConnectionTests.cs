/*
 * Drives a KavraClient through ClientHarness against loopback endpoints and checks which
 * connection events come out, in which order and with which disconnect reason. The endpoint
 * decides the outcome: a scripted server accepts, a closed port refuses, a full backlog leaves the
 * connect hanging, and the development backend offers both TCP and WebSocket. Tests pump frames
 * until the expected event shows, and several pump more frames before comparing the whole event
 * list, so that a duplicate or late event is caught. The connect limit follows the harness clock,
 * which moves when a test advances it.
 */
using System.Net.Sockets;
using System.Net;
using Brannok.DevBackend;
using Kavra.Client;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>Connecting, failing, falling back and losing the connection, over loopback.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraClientConnectionTests
{
    private const string HOST = "127.0.0.1";

    [Fact]
    public async Task Connects_over_tcp_and_reports_server_close_as_connection_lost()
    {
        await using var server = new ScriptedServer();
        using var harness = new ClientHarness();
        harness.Connect(HOST, server.Port);
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
        Assert.True(harness.Client.Connected);
        Assert.False(harness.Client.ConnectedViaWebSocket);

        var socket = await server.AcceptedAsync();
        // The server ends the stream by itself and nothing calls Disconnect, so the client has to
        // notice the end while it reads.
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));

        Assert.Equal([nameof(KavraClient.ConnectionSucceeded), nameof(KavraClient.ConnectionLost)], harness.EventNames);
        // The list above fixes the order, so index 1 is the loss, and it carries no data.
        Assert.Null(harness.Events[1].Data);
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, harness.Client.DisconnectReason);
        Assert.False(harness.Client.Connected);
        Assert.Equal("", harness.Client.ConnectionId);
    }

    [Fact]
    public void Refused_connect_fails_exactly_once()
    {
        using var harness = new ClientHarness();
        harness.Connect(HOST, ClosedPort());
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionFailed));
        // Five further frames give a second failure the chance to appear before the exact list is
        // compared.
        harness.Frames(5);

        Assert.Equal([nameof(KavraClient.ConnectionFailed)], harness.EventNames);
        Assert.Equal(DisconnectReasons.TCP_CONNECTION_FAILED, harness.Client.DisconnectReason);
        Assert.True(harness.Logs.Contains(DebugLogLevel.Warning, "[KavraTCPClient] ConnectCallback exception: "));
    }

    [Fact]
    public void Connect_that_never_completes_fails_once_after_the_limit_and_never_succeeds_later()
    {
        using var listener = new FullBacklogListener();
        using var harness = new ClientHarness();
        harness.Connect(HOST, listener.Port);

        // 1499 ms is one short of the limit and must leave the attempt pending. The 1 ms added
        // below makes 1500 and must fail it.
        harness.Clock.Advance(TimeSpan.FromMilliseconds(1499));
        harness.Frames(3);
        Assert.Empty(harness.Events);

        harness.Clock.Advance(TimeSpan.FromMilliseconds(1));
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionFailed));
        Assert.True(harness.Logs.Contains(DebugLogLevel.Warning, "[KavraTCPClient] TCP Client connection failed"));

        // Once the listener is drained the old connect may still go through. The twenty frames
        // show that such a late completion adds no success event after the failure.
        listener.Drain();
        harness.Frames(20);
        Assert.Equal([nameof(KavraClient.ConnectionFailed)], harness.EventNames);
        Assert.False(harness.Client.Connected);
    }

    [Fact]
    public async Task Refused_tcp_falls_back_to_the_web_socket()
    {
        await using var backend = await DevBackendHost.StartAsync(new DevBackendOptions());
        using var harness = new ClientHarness();
        // The TCP port refuses, so success can come only through the WebSocket address in the
        // third argument.
        harness.Connect(HOST, ClosedPort(), backend.GameWebSocketUrl);
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));

        Assert.True(harness.Client.ConnectedViaWebSocket);
        Assert.True(harness.Client.Connected);
        harness.Client.SendRequest("kit/user.ping", null);
        var answer = harness.PumpUntilMessage("kit/user.ping");
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        // The client's ConnectionId must match the one the backend put in its answer.
        Assert.Equal(answer.SafeGetString("_connectionID", ""), harness.Client.ConnectionId);
        // A refused TCP attempt that still has a fallback to try is not reported as a failure.
        Assert.Equal(0, harness.CountOf(nameof(KavraClient.ConnectionFailed)));
    }

    [Fact]
    public async Task Connect_replaced_by_a_newer_one_reports_only_the_newer_outcome()
    {
        await using var backend = await DevBackendHost.StartAsync(new DevBackendOptions());
        using var silent = new FullBacklogListener();
        using var harness = new ClientHarness();
        // This attempt hangs on the full backlog and is replaced before a frame is pumped. Both
        // calls pass a WebSocket address, so a timeout of the first would have a fallback to
        // start, which the log check at the end rules out.
        harness.Connect(HOST, silent.Port, backend.GameWebSocketUrl);
        harness.Connect(HOST, backend.GamePort, backend.GameWebSocketUrl);
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));

        // The abandoned attempt's own limit passing must not surface either.
        harness.Clock.Advance(TimeSpan.FromSeconds(2));
        harness.Frames(20);
        Assert.Equal([nameof(KavraClient.ConnectionSucceeded)], harness.EventNames);
        Assert.True(harness.Client.Connected);
        Assert.False(harness.Client.ConnectedViaWebSocket);
        Assert.False(harness.Logs.Contains("[KavraWebSocketClient] WebSocket Connect"), "no WebSocket attempt beside the newer TCP one");
    }

    [Fact]
    public void Failing_fallback_reports_one_web_socket_failure()
    {
        using var harness = new ClientHarness();
        // Both addresses refuse, so TCP fails first and then the fallback. One event covers the
        // two failures, and the reason names the last transport tried.
        harness.Connect(HOST, ClosedPort(), $"ws://{HOST}:{ClosedPort()}/wss_1/");
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionFailed));
        harness.Frames(5);

        Assert.Equal([nameof(KavraClient.ConnectionFailed)], harness.EventNames);
        Assert.Equal(DisconnectReasons.WEB_SOCKET_CONNECTION_FAILED, harness.Client.DisconnectReason);
    }

    [Fact]
    public async Task Web_socket_only_configuration_connects_and_server_close_is_a_loss()
    {
        // Held without await using, because disposing it below is the server close under test.
        var backend = await DevBackendHost.StartAsync(new DevBackendOptions());
        using var harness = new ClientHarness();
        // An empty host and port 0 leave the WebSocket address as the only way to connect.
        harness.Connect("", 0, backend.GameWebSocketUrl);
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));
        Assert.True(harness.Client.ConnectedViaWebSocket);

        await backend.DisposeAsync();
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionLost));
        Assert.Equal(DisconnectReasons.CONNECTION_LOST, harness.Client.DisconnectReason);
    }

    [Fact]
    public void Connect_without_any_address_only_logs()
    {
        using var harness = new ClientHarness();
        harness.Connect("", 0);
        harness.Frames(5);

        Assert.Empty(harness.Events);
        Assert.False(harness.Client.ClientIsValid);
        // The two spaces after the dash enclose the empty host, 0 is the port, and nothing follows
        // "ws:" because no WebSocket address was given.
        Assert.True(harness.Logs.Contains("[KavraClient] Connect -  : 0 ws: "));
    }

    [Fact]
    public async Task Explicit_disconnect_raises_no_event_and_reconnect_connects_again()
    {
        await using var server = new ScriptedServer();
        using var harness = new ClientHarness();
        harness.Connect(HOST, server.Port);
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded));

        harness.Client.Disconnect();
        harness.Frames(5);
        // A requested disconnect records its reason but raises no ConnectionLost, so the event
        // list still holds only the first success.
        Assert.Equal(DisconnectReasons.DISCONNECT_CALLED, harness.Client.DisconnectReason);
        Assert.False(harness.Client.ClientIsValid);
        Assert.Equal([nameof(KavraClient.ConnectionSucceeded)], harness.EventNames);

        // Reconnect takes no address, so the client has to reuse the one from the last Connect.
        // The 2 waits for the second success in total.
        harness.Client.Reconnect();
        harness.PumpUntilEvent(nameof(KavraClient.ConnectionSucceeded), 2);
        // Calling Reconnect on a live connection must change nothing, so the count stays at 2.
        harness.Client.Reconnect();
        harness.Frames(5);
        Assert.Equal(2, harness.CountOf(nameof(KavraClient.ConnectionSucceeded)));
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is
        // started, and disposing the probe on return closes it again, so a later connect finds no
        // listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
