/*
 * Logs wire clients in to the game port with good and bad credentials and reads the answer codes.
 * Accounts and tokens come from RegisterAsync and LoginTokenAsync, and the connection under test
 * is opened separately, so one part of a login can be spoiled while the rest stays valid. Whether
 * a session exists is judged by a following kit/attr request, which answers "notLoggedIn" without
 * one. xUnit creates a new instance per test case, so each case runs against its own backend,
 * started in InitializeAsync and stopped in DisposeAsync.
 */
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Game;

/// <summary>"user.login" on the game server: the client key, the user id and a token issued to that user.</summary>
public sealed class GameLoginTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body, so null! is not seen
    /// by a test.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The first text of a row selects a case in the switch below and must match it exactly; a row
    /// without a case would send the valid login and fail on the "ok" it gets.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // how the login is wrong, the answer's code
        { "no client key", "wrongClientKey" },
        { "another client key", "wrongClientKey" },
        { "user id 0", "userNotFound" },
        { "unknown user id", "userNotFound" },
        { "no token", "wrongToken" },
        { "made-up token", "wrongToken" },
        { "token of another user", "wrongToken" },
        { "expired token", "wrongToken" },
        { "id as text", "paramsWrong" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_logins_get_an_error_code_and_leave_the_connection_logged_out(string wrong, string errorCode)
    {
        var me = await _backend.RegisterAsync();
        // A second account supplies a token that is genuine but issued to somebody else.
        var other = await _backend.RegisterAsync();
        var myToken = await _backend.LoginTokenAsync(me.Uid, me.Password);
        var otherToken = await _backend.LoginTokenAsync(other.Uid, other.Password);
        // Starts out as a valid login, so the one change made in the switch is the sole reason for
        // a refusal.
        var login = new ExpandoObject { ["id"] = me.Id, ["token"] = myToken };
        string? clientKey = DevBackendOptions.DEFAULT_CLIENT_KEY;
        switch (wrong)
        {
            case "no client key": clientKey = null; break;
            case "another client key": clientKey = "kvother-000000000000"; break;
            case "user id 0": login["id"] = 0; break;
            case "unknown user id": login["id"] = 9999; break;
            case "no token": login.Remove("token"); break;
            case "made-up token": login["token"] = (myToken[0] == 'x' ? "y" : "x") + myToken[1..]; break; // one in 64 tokens starts with x
            case "token of another user": login["token"] = otherToken; break;
            // The token was issued before the clock moves, so it is 25 hours old at login. Another
            // test shows that 30 minutes is still accepted.
            case "expired token": _backend.Clock.Advance(TimeSpan.FromHours(25)); break;
            // The digits are right but the type is not: a text id is refused as a bad parameter,
            // not converted.
            case "id as text": login["id"] = me.Id.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
        }

        // A missing or wrong client key does not stop the connection from opening; it is reported
        // in the answer to the login.
        using var client = await WireTestClient.ConnectAsync(_backend.Host.GamePort, clientKey);
        var answer = await client.AskAsync("user.login", login);
        var after = await client.AskAsync("kit/attr.getAll");

        Assert.Equal("user.login", answer.SafeGetString("type", ""));
        Assert.Equal(errorCode, answer.SafeGetString("errorCode", ""));
        Assert.Equal("notLoggedIn", after.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task A_login_answers_with_the_id_and_name_and_opens_the_catalogue()
    {
        var me = await _backend.RegisterAsync("Ada's phone");
        using var client = await WireTestClient.ConnectAsync(_backend.Host.GamePort);
        // The same request is sent before and after the login, so the login alone accounts for the
        // different codes.
        var before = await client.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "coins", ["val"] = 5 });
        var answer = await client.AskAsync("user.login", new ExpandoObject { ["id"] = me.Id, ["token"] = await _backend.LoginTokenAsync(me.Uid, me.Password) });
        var after = await client.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "coins", ["val"] = 5 });

        Assert.Equal("notLoggedIn", before.SafeGetString("errorCode", ""));
        Assert.Equal(("ok", me.Id, "Ada's phone"), (answer.SafeGetString("errorCode", ""), answer.SafeGetValue("id", 0), answer.SafeGetString("name", "")));
        Assert.Equal("ok", after.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task An_older_token_stays_valid_until_it_expires()
    {
        var me = await _backend.RegisterAsync();
        var older = await _backend.LoginTokenAsync(me.Uid, me.Password);
        _backend.Clock.Advance(TimeSpan.FromMinutes(30));
        // This newer token is dropped on purpose: issuing it must not revoke the older one.
        await _backend.LoginTokenAsync(me.Uid, me.Password);

        using var client = await _backend.LoggedInAsync(me.Id, older);
        Assert.Equal("ok", (await client.AskAsync("kit/attr.getAll")).SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task Logout_ends_the_session_on_that_connection()
    {
        var (client, _) = await _backend.NewPlayerAsync();
        using (client)
        {
            Assert.Equal("ok", (await client.AskAsync("kit/user.logout")).SafeGetString("errorCode", ""));
            Assert.Equal("notLoggedIn", (await client.AskAsync("kit/attr.getAll")).SafeGetString("errorCode", ""));
            Assert.Equal("notLoggedIn", (await client.AskAsync("kit/user.logout")).SafeGetString("errorCode", ""));
            // Ping still answers, so logout ended the session but left the connection open and
            // usable.
            Assert.Equal("ok", (await client.AskAsync("kit/user.ping")).SafeGetString("errorCode", ""));
        }
    }
}
