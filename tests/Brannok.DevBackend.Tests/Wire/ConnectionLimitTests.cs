/*
 * Runs a wire server with a frozen clock and a cap of two connections to check when it drops
 * clients. xUnit awaits InitializeAsync before each test, which gives every test its own server,
 * and DisposeAsync after it. A ping answered with "ok" is the proof that a connection is held, and
 * a close seen by the client is the proof that it was dropped.
 */
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.DevBackend.Tests.Wire;

/// <summary>Clients that connect and stay silent, or too many at once: the server drops them instead of holding them for ever.</summary>
public sealed class ConnectionLimitTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new();
    private WireServer _server = null!;

    public Task InitializeAsync()
    {
        var router = new MessageRouter();
        router.Register(GameMessages.PING, _ => null);
        // The idle wait is measured on the fake clock, so the 120 seconds pass only when a test
        // advances it.
        _server = new WireServer("GameServer", router) { Clock = _clock, IdleTimeout = TimeSpan.FromSeconds(120), MaxConnections = 2 };
        _server.Start(0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static async Task<RawGameClient> ConnectedAndAnswered(int port)
    {
        var client = await RawGameClient.ConnectAsync(port);
        await Ping(client);
        return client;
    }

    private static async Task Ping(RawGameClient client)
    {
        await client.SendRequestAsync(new ExpandoObject { ["messageType"] = GameMessages.PING, ["_requestID"] = 1 });
        Assert.Equal("ok", (await client.ReadMessageAsync()).SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task A_connection_silent_for_the_idle_time_out_is_dropped_and_each_request_restarts_the_wait()
    {
        using var client = await ConnectedAndAnswered(_server.Port);

        // Each 90-second step stays under the limit, but together they make 180, so the second
        // ping is answered only if the first one restarted the wait. The last step of 121 passes
        // the limit with no request in between.
        _clock.Advance(TimeSpan.FromSeconds(90));
        await Ping(client);
        _clock.Advance(TimeSpan.FromSeconds(90));
        await Ping(client);
        _clock.Advance(TimeSpan.FromSeconds(121));

        Assert.True(await client.IsClosedByServerAsync());
    }

    [Fact]
    public async Task A_connection_past_the_cap_is_closed_at_once_and_those_within_it_are_still_answered()
    {
        using var first = await ConnectedAndAnswered(_server.Port);
        using var second = await ConnectedAndAnswered(_server.Port);
        // No ping here, since the server closes this third connection instead of answering on it.
        using var third = await RawGameClient.ConnectAsync(_server.Port);

        Assert.True(await third.IsClosedByServerAsync());
        await Ping(first);
        await Ping(second);
    }
}
