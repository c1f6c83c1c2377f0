using Kavra.Api;
using Kavra.Api.Records;
using Kavra.Tests.Support;

namespace Kavra.Tests.Api;

/// <summary>The attribute module against the real backend: what it stores and what it answers.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class UserAttrBackendTests : IAsyncLifetime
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

    /// <summary>Calls a module method and runs frames until its callback has run; returns the callback's arguments.</summary>
    private T Await<T>(Func<Action<T>, bool> call) where T : class
    {
        T? result = null;
        Assert.True(_world.Do(() => call(value => result = value)));
        _world.PumpUntil(() => result != null, "the callback");
        return result!;
    }

    [Fact]
    public void Set_inc_dec_and_get_store_and_answer_the_values()
    {
        const string Odd = "it's'; DROP TABLE attributes; --\u0001\"";
        Assert.Equal("ok", Await<string>(done => _api.UserAttr.Set("note", Odd, (e, _, _) => done(e))));
        Assert.Equal("ok", Await<string>(done => _api.UserAttr.Set("softCurrencyCount", 10, (e, _, _) => done(e))));

        var inc = Await<object?[]>(done => _api.UserAttr.Inc("softCurrencyCount", 5, (e, k, v) => done([e, k, v])));
        Assert.Equal(["ok", "softCurrencyCount", 15], inc);
        var dec = Await<object?[]>(done => _api.UserAttr.Dec("softCurrencyCount", 3, (e, k, v) => done([e, k, v])));
        Assert.Equal(["ok", "softCurrencyCount", 12], dec);

        var get = Await<object?[]>(done => _api.UserAttr.Get("note", null, null, 0, null, (e, k, _, _, _, u, _, v) => done([e, k, u, v])));
        Assert.Equal(["ok", "note", _world.Do(() => Kavra.Communicator.Auth.KavraAuthCommunicator.UserID), Odd], get);
    }

    [Fact]
    public void Several_at_once_and_all_of_them()
    {
        var set = Await<List<UserAttribute>>(done => _api.UserAttr.SetMulti(
            [new UserAttributeSetMulti("currentLevel", 4, "set"), new UserAttributeSetMulti("items", "[1,2]", "set")], (_, d, _) => done(d)));
        Assert.Equal(["currentLevel", "items"], set.Select(a => a.key));

        var multi = Await<List<UserAttribute>>(done => _api.UserAttr.GetMulti(["items", "currentLevel"], null, null, null, 0, null, (_, d, _, _, _, _, _, _) => done(d)));
        Assert.Equal([("currentLevel", (object?)4), ("items", "[1,2]")], multi.Select(a => (a.key, a.val)).OrderBy(a => a.key));

        var all = Await<UserAttributes>(done => _api.UserAttr.GetAll((_, cache) => done(cache)));
        Assert.Equal(4, all.currentLevel);
        Assert.NotEmpty(Await<List<UserAttribute>>(done => _api.UserAttr.GetPrivate((_, d) => done(d))));
    }

    [Fact]
    public void Another_players_public_attributes_are_readable_and_private_ones_refused()
    {
        var other = _backend.Host.Services.Accounts.Register("other device");
        _backend.Host.Services.Attributes.Apply(other.UserId, [new Brannok.DevBackend.Attributes.AttributeChange("lastOpenedLevel", "set", 6), new Brannok.DevBackend.Attributes.AttributeChange("secret", "set", 1)]);

        var open = Await<List<UserAttribute>>(done => _api.UserAttr.GetPublic(null, null, other.UserId, null, (_, d) => done(d)));
        Assert.Contains(("lastOpenedLevel", (object?)6), open.Select(a => (a.key, a.val)));
        Assert.DoesNotContain(open, a => a.key == "secret");
        var refused = Await<string>(done => _api.UserAttr.Get("secret", null, null, other.UserId, null, (e, _, _, _, _, _, _, _) => done(e)));
        Assert.NotEqual("ok", refused);
    }

    [Fact]
    public async Task A_stored_value_survives_a_restart_of_the_backend_on_the_same_data()
    {
        Assert.Equal("ok", Await<string>(done => _api.UserAttr.Set("lastOpenedLevel", 7, (e, _, _) => done(e))));
        _world.Do(_world.Communicator.Disconnect);
        await _backend.StopAsync();
        await _backend.StartAgainAsync();

        _world.Do(() => _world.Communicator.InitClient());
        _world.PumpUntilNextLogin();
        var value = Await<object?[]>(done => _api.UserAttr.Get("lastOpenedLevel", null, null, 0, null, (_, _, _, _, _, _, _, v) => done([v])));
        Assert.Equal([7], value);
    }
}
