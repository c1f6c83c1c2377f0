/*
 * Sends attribute calls from a logged-in player to a running backend and checks both the answers
 * and what is stored afterwards. Player.Await blocks until the callback has delivered, so steps
 * written in sequence really build on each other. Two tests go past the client API: one prepares
 * another account through the backend's own services, the other stops and restarts the backend.
 */
using Kavra.Api;
using Kavra.Api.Records;
using Kavra.Tests.Support;

namespace Kavra.Tests.Api;

/// <summary>The attribute module against the real backend: what it stores and what it answers.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class UserAttrBackendTests : LoggedInPlayerTests
{
    [Fact]
    public void Set_inc_dec_and_get_store_and_answer_the_values()
    {
        // Mixes quotes, SQL text and a control character, so the value comes back equal only if no
        // step on the way escapes or cuts it wrongly.
        const string Odd = "it's'; DROP TABLE attributes; --\u0001\"";
        Assert.Equal("ok", Player.Await<string>(done => Api.UserAttr.Set("note", Odd, (e, _, _) => done(e))));
        Assert.Equal("ok", Player.Await<string>(done => Api.UserAttr.Set("softCurrencyCount", 10, (e, _, _) => done(e))));

        var inc = Player.Await<object?[]>(done => Api.UserAttr.Inc("softCurrencyCount", 5, (e, k, v) => done([e, k, v])));
        // The answer carries the new total and not the amount: 10 + 5 = 15, and then 15 - 3 = 12.
        Assert.Equal(["ok", "softCurrencyCount", 15], inc);
        var dec = Player.Await<object?[]>(done => Api.UserAttr.Dec("softCurrencyCount", 3, (e, k, v) => done([e, k, v])));
        Assert.Equal(["ok", "softCurrencyCount", 12], dec);

        var get = Player.Await<object?[]>(done => Api.UserAttr.Get("note", null, null, 0, null, (e, k, _, _, _, u, _, v) => done([e, k, u, v])));
        Assert.Equal(["ok", "note", World.Do(() => Kavra.Communicator.Auth.KavraAuthCommunicator.UserID), Odd], get);
    }

    [Fact]
    public void Several_at_once_and_all_of_them()
    {
        var set = Player.Await<List<UserAttribute>>(done => Api.UserAttr.SetMulti(
            [new UserAttributeSetMulti("currentLevel", 4, "set"), new UserAttributeSetMulti("items", "[1,2]", "set")], (_, d, _) => done(d)));
        Assert.Equal(["currentLevel", "items"], set.Select(a => a.key));

        var multi = Player.Await<List<UserAttribute>>(done => Api.UserAttr.GetMulti(["items", "currentLevel"], null, null, null, 0, null, (_, d, _, _, _, _, _, _) => done(d)));
        // Sorted by key before comparing, so the test does not depend on the order in which the
        // backend returns the two, which were asked for the other way round.
        Assert.Equal([("currentLevel", (object?)4), ("items", "[1,2]")], multi.Select(a => (a.key, a.val)).OrderBy(a => a.key));

        var all = Player.Await<UserAttributes>(done => Api.UserAttr.GetAll((_, cache) => done(cache)));
        Assert.Equal(4, all.currentLevel);
        Assert.NotEmpty(Player.Await<List<UserAttribute>>(done => Api.UserAttr.GetPrivate((_, d) => done(d))));
    }

    [Fact]
    public void Another_players_public_attributes_are_readable_and_private_ones_refused()
    {
        var other = Backend.Host.Services.Accounts.Register("other device");
        // Written through the backend's services because the logged-in player's own calls set only
        // that player's attributes.
        Backend.Host.Services.Attributes.Apply(other.UserId, [new Brannok.DevBackend.Attributes.AttributeChange("lastOpenedLevel", "set", 6), new Brannok.DevBackend.Attributes.AttributeChange("secret", "set", 1)]);

        var open = Player.Await<List<UserAttribute>>(done => Api.UserAttr.GetPublic(null, null, other.UserId, null, (_, d) => done(d)));
        Assert.Contains(("lastOpenedLevel", (object?)6), open.Select(a => (a.key, a.val)));
        // The private attribute is left out of the list without an error, while asking for it by
        // name below is answered with one.
        Assert.DoesNotContain(open, a => a.key == "secret");
        var refused = Player.Await<string>(done => Api.UserAttr.Get("secret", null, null, other.UserId, null, (e, _, _, _, _, _, _, _) => done(e)));
        Assert.NotEqual("ok", refused);
    }

    [Fact]
    public async Task A_stored_value_survives_a_restart_of_the_backend_on_the_same_data()
    {
        Assert.Equal("ok", Player.Await<string>(done => Api.UserAttr.Set("lastOpenedLevel", 7, (e, _, _) => done(e))));
        // The client disconnects before the backend stops, so that the later InitClient begins a
        // fresh connection.
        World.Do(World.Communicator.Disconnect);
        await Backend.StopAsync();
        await Backend.StartAgainAsync();

        World.Do(() => World.Communicator.InitClient());
        // The read has to wait for the new login; its value of 7 then comes from the data the
        // restarted backend loaded.
        World.PumpUntilNextLogin();
        var value = Player.Await<object?[]>(done => Api.UserAttr.Get("lastOpenedLevel", null, null, 0, null, (_, _, _, _, _, _, _, v) => done([v])));
        Assert.Equal([7], value);
    }
}
