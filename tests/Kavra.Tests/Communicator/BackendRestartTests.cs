/*
 * Stops and restarts the backend under a logged-in player and checks what happens to requests and
 * logins. World and Backend come from the base class, which the tests use as already logged in.
 * SetAndWait and Read turn the callback API into blocking calls by pumping the world until an
 * answer arrives. ConnectionFailed(True) marks a failure that the restore will follow up, and
 * ConnectionFailed(False) the final one.
 */
using Kavra.Api;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>The communicator's restore when the real backend goes away and comes back on the same ports and data.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class BackendRestartTests : LoggedInPlayerTests
{
    private string SetAndWait(string key, object value)
    {
        // Null stands for no answer yet; the callback puts in the code, such as "ok".
        string? error = null;
        Assert.True(World.Do(() => Api.UserAttr.Set(key, value, (code, _, _) => error = code)));
        World.PumpUntil(() => error != null, "the answer to kit/attr.set " + key);
        return error!;
    }

    private object? Read(string key)
    {
        object? value = null;
        // A separate flag, because null can be the value of an attribute and so can't mean that no
        // answer has come.
        var answered = false;
        World.Do(() => Api.UserAttr.Get(key, null, null, 0, null, (_, _, _, _, _, _, _, val) => (answered, value) = (true, val)));
        World.PumpUntil(() => answered, "the answer to kit/attr.get " + key);
        return value;
    }

    [Fact]
    public async Task A_request_made_while_the_backend_is_down_waits_and_is_answered_after_the_restore()
    {
        Assert.Equal("ok", SetAndWait("coins", 5));

        await Backend.StopAsync();
        World.PumpUntilEvent("ConnectionFailed(True)");
        string? error = null;
        // Set still returns true without a connection: the request is accepted and kept in
        // Requests until it can be sent.
        Assert.True(World.Do(() => Api.UserAttr.Set("coins", 9, (code, _, _) => error = code)));
        Assert.Single(World.Communicator.Requests);

        // The restore waits half a second of game time: no frame runs until the backend is back.
        await Backend.StartAgainAsync();
        World.PumpUntil(() => error != null, "the waiting request's answer");

        Assert.Equal("ok", error);
        // The first login and the one made by the restore. The waiting request is answered without
        // the test sending it again.
        Assert.Equal(2, World.CountOf("LoginSucceeded"));
        // Reads the value back from the backend, so the 9 must have replaced the 5 there and not
        // just been acknowledged.
        Assert.Equal(9, Read("coins"));
    }

    [Fact]
    public async Task A_backend_down_for_longer_than_the_restore_attempts_reports_the_final_failure_and_a_reconnect_logs_in_again()
    {
        await Backend.StopAsync();
        World.PumpUntilEvent("ConnectionFailed(False)");
        // Three failures with a retry to follow come before the final one. After that the client
        // stays offline until Reconnect is called.
        Assert.Equal(3, World.CountOf("ConnectionFailed(True)"));

        await Backend.StartAgainAsync();
        World.Do(World.Communicator.Reconnect);
        World.PumpUntilNextLogin();
        Assert.Equal("ok", SetAndWait("coins", 11));
    }
}
