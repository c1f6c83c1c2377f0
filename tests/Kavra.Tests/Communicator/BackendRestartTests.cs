using Kavra.Api;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>The communicator's restore when the real backend goes away and comes back on the same ports and data.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class BackendRestartTests : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    private BackendWorld _backend = null!;
    private CommunicatorWorld _world = null!;
    private KavraApi _api = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendWorld.StartAsync();
        _world = new CommunicatorWorld(_backend.Host.ClientConfiguration());
        _world.StartCommunicator();
        _world.PumpUntilNextLogin();
        _api = _world.CreateApi();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _backend.DisposeAsync();
        _logs.Dispose();
    }

    private string SetAndWait(string key, object value)
    {
        string? error = null;
        Assert.True(_world.Do(() => _api.UserAttr.Set(key, value, (code, _, _) => error = code)));
        _world.PumpUntil(() => error != null, "the answer to kit/attr.set " + key);
        return error!;
    }

    private object? Read(string key)
    {
        object? value = null;
        var answered = false;
        _world.Do(() => _api.UserAttr.Get(key, null, null, 0, null, (_, _, _, _, _, _, _, val) => (answered, value) = (true, val)));
        _world.PumpUntil(() => answered, "the answer to kit/attr.get " + key);
        return value;
    }

    [Fact]
    public async Task A_request_made_while_the_backend_is_down_waits_and_is_answered_after_the_restore()
    {
        Assert.Equal("ok", SetAndWait("coins", 5));

        await _backend.StopAsync();
        _world.PumpUntilEvent("ConnectionFailed(True)");
        string? error = null;
        Assert.True(_world.Do(() => _api.UserAttr.Set("coins", 9, (code, _, _) => error = code)));
        Assert.Single(_world.Communicator.Requests);

        // The restore waits half a second of game time: no frame runs until the backend is back.
        await _backend.StartAgainAsync();
        _world.PumpUntil(() => error != null, "the waiting request's answer");

        Assert.Equal("ok", error);
        Assert.Equal(2, _world.CountOf("LoginSucceeded"));
        Assert.Equal(9, Read("coins"));
    }

    [Fact]
    public async Task A_backend_down_for_longer_than_the_restore_attempts_reports_the_final_failure_and_a_reconnect_logs_in_again()
    {
        await _backend.StopAsync();
        _world.PumpUntilEvent("ConnectionFailed(False)");
        Assert.Equal(3, _world.CountOf("ConnectionFailed(True)"));

        await _backend.StartAgainAsync();
        _world.Do(_world.Communicator.Reconnect);
        _world.PumpUntilNextLogin();
        Assert.Equal("ok", SetAndWait("coins", 11));
    }
}
