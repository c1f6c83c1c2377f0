/*
 * Registers devices, logs them in, binds social identities and claims restore tokens over real
 * sockets, and checks the codes and fields of the answers. xUnit creates an instance for each test
 * case, so InitializeAsync starts a separate backend per case and DisposeAsync ends it; user
 * counts therefore start from nothing. Most requests go through AskOnceAsync, which opens a
 * connection for a single question, while accounts come ready made from the backend's
 * RegisterAsync. Some tests also reach past the wire into the host's services, to prepare a state
 * or to see what was stored.
 */
using Brannok.DevBackend.Social;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Auth;

/// <summary>The authentication server over loopback TCP, as the game's single-request client uses it.</summary>
public sealed class AuthServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests don't meet the
    /// null it starts with.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// A new connection per call keeps a limit counted per connection, like the one on
    /// registrations, from carrying over into the next question. Leaving out clientKey sends the
    /// default key, while an explicit null is passed on as null.
    /// </summary>
    private async Task<ExpandoObject> AskOnceAsync(string type, ExpandoObject parameters, string? clientKey = DevBackendOptions.DEFAULT_CLIENT_KEY)
    {
        using var client = await WireTestClient.ConnectAsync(_backend.Host.AuthPort, clientKey);
        return await client.AskAsync(type, parameters);
    }

    /// <summary>
    /// A device login uses the provider "__" with the uid as login and the password as auth. Each
    /// call builds a new object, so a test may overwrite a field without touching another request.
    /// </summary>
    private static ExpandoObject DeviceLogin(string uid, string password) => new() { ["provider"] = "__", ["login"] = uid, ["auth"] = password };

    [Fact]
    public async Task Registration_issues_a_distinct_device_account_that_logs_in_with_a_token()
    {
        var first = await _backend.RegisterAsync("device-1");
        var second = await _backend.RegisterAsync();

        Assert.True(first.Id > 0);
        Assert.NotEqual(first.Id, second.Id);
        Assert.NotEqual(first.Uid, second.Uid);
        Assert.True(first.Password.Length >= 24, "the password carries enough randomness");
        var login = await AskOnceAsync("auth/user.login", DeviceLogin(first.Uid, first.Password));
        Assert.Equal("auth/user.login", login.SafeGetString("type", ""));
        Assert.Equal("ok", login.SafeGetString("errorCode", ""));
        Assert.Equal(first.Id, login.SafeGetValue("id", 0));
        Assert.Equal("device-1", login.SafeGetString("name", ""));
        var token = login.SafeGetString("token", "");
        Assert.True(token.Length >= 32);
        // A second login with the same password must give a different token, so a token belongs to
        // one login and not to the account.
        Assert.NotEqual(token, await _backend.LoginTokenAsync(first.Uid, first.Password));
    }

    [Fact]
    public async Task Stored_secrets_are_hashes_not_the_issued_values()
    {
        var account = await _backend.RegisterAsync();
        var token = await _backend.LoginTokenAsync(account.Uid, account.Password);
        // The storage is closed before its files are read, so the search doesn't run beside an
        // open database.
        _backend.Host.Services.Storage.Dispose();

        var file = await File.ReadAllBytesAsync(Path.Combine(_backend.DataDirectory, "backend.db"));
        // With SQLite's write-ahead log, committed rows can still be in this second file and not
        // yet in the database itself. Both are searched, and the log may be missing after a close,
        // hence the check that it exists.
        var wal = Path.Combine(_backend.DataDirectory, "backend.db-wal");
        byte[] all = [.. file, .. File.Exists(wal) ? await File.ReadAllBytesAsync(wal) : []];
        // Bytes outside ASCII become replacement characters while ASCII text stays readable, so a
        // secret stored as plain text would still be found between binary data.
        var text = System.Text.Encoding.ASCII.GetString(all);
        // Finding the uid proves that the account's row is within the searched bytes; without it
        // the two checks below would also pass on an empty file.
        Assert.Contains(account.Uid, text, StringComparison.Ordinal);
        Assert.DoesNotContain(account.Password, text, StringComparison.Ordinal);
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are built without a backend, so {uid} and {password} stand in for values that the
    /// test fills in after registering its account.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLogins => new()
    {
        // what is wrong, the login's fields as "uid|password|provider", the answer's code
        { "unknown uid", "ffffffffffffffffffffffffffffffff|whatever|__", "noSuchUser" },
        { "wrong password", "{uid}|not-the-password|__", "wrongPassword" },
        { "no password", "{uid}||__", "paramsWrong" },
        { "no provider", "{uid}|{password}|", "paramsWrong" },
        { "unknown provider", "{uid}|{password}|vk", "noSuchAuth" },
        { "a device password as a social token", "{uid}|{password}|fb", "invalidToken" },
    };

    /// <summary>
    /// The first parameter is not used by the body; it only tells the cases apart in the test
    /// results.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task Refused_logins_say_why(string _, string fields, string errorCode)
    {
        var account = await _backend.RegisterAsync();
        // Split keeps empty entries: "{uid}||__" gives three parts with an empty password in the
        // middle, which is sent as an empty string and not left out. Since the split follows the
        // replacement, neither uid nor password may contain '|'.
        var parts = fields.Replace("{uid}", account.Uid, StringComparison.Ordinal).Replace("{password}", account.Password, StringComparison.Ordinal).Split('|');
        var answer = await AskOnceAsync("auth/user.login", new ExpandoObject { ["login"] = parts[0], ["auth"] = parts[1], ["provider"] = parts[2] });
        Assert.Equal(errorCode, answer.SafeGetString("errorCode", ""));
        // A refusal must leave the token key out altogether, not just send it empty.
        Assert.False(answer.ContainsKey("token"));
    }

    [Theory]
    [InlineData("login", 42)]
    [InlineData("auth", true)]
    [InlineData("provider", 1.5)]
    public async Task Type_confused_login_fields_are_params_wrong(string field, object value)
    {
        var account = await _backend.RegisterAsync();
        var request = DeviceLogin(account.Uid, account.Password);
        // The login is valid until this line, so the type of the one replaced field is what the
        // answer paramsWrong is about.
        request[field] = value;
        Assert.Equal("paramsWrong", (await AskOnceAsync("auth/user.login", request)).SafeGetString("errorCode", ""));
    }

    /// <summary>
    /// One row passes no key, the other a wrong one. The missing uid in the answer shows that no
    /// account was handed out along with the error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("kvother-000000000000")]
    public async Task Requests_without_the_client_key_are_refused(string? clientKey)
    {
        var answer = await AskOnceAsync("auth/user.register", new ExpandoObject(), clientKey);
        Assert.Equal("wrongClientKey", answer.SafeGetString("errorCode", ""));
        Assert.False(answer.ContainsKey("uid"));
    }

    [Fact]
    public async Task One_connection_registers_a_few_accounts_at_most_and_still_answers_other_requests()
    {
        // This connection stays open for the whole test, unlike those of AskOnceAsync, because the
        // limit under test is counted on it.
        using var client = await WireTestClient.ConnectAsync(_backend.Host.AuthPort);
        var codes = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            codes.Add((await client.AskAsync("auth/user.register")).SafeGetString("errorCode", ""));
        }
        // This account is registered outside the exhausted connection, so it succeeds although
        // client may not register again.
        var existing = await _backend.RegisterAsync();
        var login = await client.AskAsync("auth/user.login", DeviceLogin(existing.Uid, existing.Password));

        // Of ten requests the first three succeed and the remaining seven are refused. Skip(3)
        // also fixes the order: no success may follow a refusal.
        Assert.Equal(3, codes.Count(code => code == "ok"));
        Assert.All(codes.Skip(3), code => Assert.Equal("tooManyRequests", code));
        Assert.Equal("ok", login.SafeGetString("errorCode", ""));
        // Three accounts from the connection plus the one from RegisterAsync make four, so the
        // seven refused requests stored nothing.
        Assert.Equal(4, _backend.Host.Services.Accounts.ListUsers().Count);
    }

    /// <summary>
    /// The rows cover a name of the wrong type and a text with a line break. The user list must
    /// stay empty, so a refused name may not leave an account behind.
    /// </summary>
    [Theory]
    [InlineData("name", 7)]
    [InlineData("name", "line\nbreak")]
    public async Task Registration_with_an_unusable_name_is_params_wrong(string field, object value)
    {
        var answer = await AskOnceAsync("auth/user.register", new ExpandoObject { [field] = value });
        Assert.Equal("paramsWrong", answer.SafeGetString("errorCode", ""));
        Assert.Empty(_backend.Host.Services.Accounts.ListUsers());
    }

    [Fact]
    public async Task Exists_tells_whether_a_login_belongs_to_the_asking_account()
    {
        var mine = await _backend.RegisterAsync("mine");
        var other = await _backend.RegisterAsync("other");

        var same = await AskOnceAsync("auth/user.exists", new ExpandoObject { ["provider"] = "__", ["login"] = mine.Uid, ["id"] = mine.Id });
        // Here login names the account looked up and id the one asking. The login exists but
        // belongs to someone else, so the answer is still ok, with isSame false and the owner's
        // name.
        var foreign = await AskOnceAsync("auth/user.exists", new ExpandoObject { ["provider"] = "__", ["login"] = other.Uid, ["id"] = mine.Id });
        // No account is bound to this social login, and the request carries no id; the answer is
        // an error and not an isSame of false.
        var unknown = await AskOnceAsync("auth/user.exists", new ExpandoObject { ["provider"] = "fb", ["login"] = "1234567" });

        // The fallback given to SafeGetValue is the opposite of the expected value, here and in
        // the next check, so an answer without isSame fails the test.
        Assert.Equal(("ok", true), (same.SafeGetString("errorCode", ""), same.SafeGetValue("isSame", false)));
        Assert.Equal(("ok", false, "other"), (foreign.SafeGetString("errorCode", ""), foreign.SafeGetValue("isSame", true), foreign.SafeGetString("name", "")));
        Assert.Equal("noSuchUser", unknown.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task Bind_needs_both_a_live_token_of_that_identity_and_the_device_login_and_never_moves_a_bound_identity()
    {
        var account = await _backend.RegisterAsync();
        var other = await _backend.RegisterAsync();
        var alice = _backend.Host.SocialLogins.SignIn("alice");
        var bob = _backend.Host.SocialLogins.SignIn("bob");
        // The request has to prove two things: login and auth the social identity, loginInt and
        // authInt the device account. An empty login argument stands for Alice's id.
        ExpandoObject Bind(string token, string password, string login = "") => new()
        {
            ["provider"] = "fb", ["login"] = login.Length > 0 ? login : alice.Id, ["auth"] = token, ["loginInt"] = account.Uid, ["authInt"] = password,
        };
        async Task<string> Code(ExpandoObject request) => (await AskOnceAsync("auth/user.bind", request)).SafeGetString("errorCode", "");

        Assert.Equal("invalidToken", await Code(Bind("forged", account.Password)));
        // Only the last two characters are replaced, so a token that is almost right must fail
        // like an invented one.
        Assert.Equal("invalidToken", await Code(Bind(alice.AccessToken[..^2] + "xx", account.Password)));
        // Bob's token is live, but the login is Alice's id; a token counts only for the identity
        // it was issued to.
        Assert.Equal("invalidToken", await Code(Bind(bob.AccessToken, account.Password)));
        // The social half is valid now, so the answer is about the device password.
        Assert.Equal("wrongPassword", await Code(Bind(alice.AccessToken, "guess")));
        Assert.Equal("paramsWrong", await Code(new ExpandoObject { ["provider"] = "fb" }));
        // After five refused requests the identity must still be free, which means that no check
        // may come after the binding is stored.
        Assert.Null(_backend.Host.Services.Accounts.FindUserByLogin("fb", alice.Id));

        Assert.Equal("ok", await Code(Bind(alice.AccessToken, account.Password)));
        // Binding the same identity to the same account again is answered with ok, so a client can
        // repeat the request without harm.
        Assert.Equal("ok", await Code(Bind(alice.AccessToken, account.Password)));
        // This request holds a live token of Alice and the right device login of another account.
        // The existing binding is the one thing against it, and the lookup at the end shows that
        // the identity stayed where it was.
        var takeOver = Bind(alice.AccessToken, other.Password);
        takeOver["loginInt"] = other.Uid;
        Assert.Equal("alreadyBound", await Code(takeOver));
        Assert.Equal(account.Id, _backend.Host.Services.Accounts.FindUserByLogin("fb", alice.Id));
    }

    [Fact]
    public async Task A_social_login_reaches_the_bound_account_while_its_token_lives_and_hands_over_a_device_login_of_that_account()
    {
        var account = await _backend.RegisterAsync("Alice's phone");
        var alice = _backend.Host.SocialLogins.SignIn("alice");
        // With reset true the answer is expected to carry a device login as internalUID and
        // internalPassword; with false it must not contain internalUID.
        ExpandoObject Login(string token, bool reset = true) => new() { ["provider"] = "fb", ["login"] = alice.Id, ["auth"] = token, ["resetInternalAuth"] = reset };

        // The token is valid, but no account is bound to the identity yet. A social login doesn't
        // create one; it answers noSuchUser.
        Assert.Equal("noSuchUser", (await AskOnceAsync("auth/user.login", Login(alice.AccessToken))).SafeGetString("errorCode", ""));
        Assert.True(_backend.Host.Services.Accounts.Bind("fb", alice.Id, account.Id));

        var login = await AskOnceAsync("auth/user.login", Login(alice.AccessToken));
        Assert.Equal(("ok", account.Id), (login.SafeGetString("errorCode", ""), login.SafeGetValue("id", 0)));
        // The pair handed over is used as an ordinary device login and must lead to the same
        // account id.
        var handedOver = await AskOnceAsync("auth/user.login", DeviceLogin(login.SafeGetString("internalUID", ""), login.SafeGetString("internalPassword", "")));
        Assert.Equal(account.Id, handedOver.SafeGetValue("id", 0));
        Assert.False((await AskOnceAsync("auth/user.login", Login(alice.AccessToken, reset: false))).ContainsKey("internalUID"));

        // Moves the backend's clock instead of waiting. The binding is still there, so the login
        // now fails because of its token alone.
        _backend.Clock.Advance(SocialIdentities.TOKEN_LIFETIME);
        Assert.Equal("invalidToken", (await AskOnceAsync("auth/user.login", Login(alice.AccessToken))).SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task A_restore_token_gives_a_new_device_the_account_once()
    {
        var account = await _backend.RegisterAsync("old phone");
        // The token is issued through the service, since a claim by the new device is the part to
        // be tested over the wire.
        var token = _backend.Host.Services.Accounts.IssueRestoreToken(account.Id);

        var claimed = await AskOnceAsync("auth/user.claimRestoreToken", new ExpandoObject { ["token"] = token });
        var again = await AskOnceAsync("auth/user.claimRestoreToken", new ExpandoObject { ["token"] = token });

        Assert.Equal("ok", claimed.SafeGetString("errorCode", ""));
        Assert.Equal(account.Id, claimed.SafeGetValue("id", 0));
        // The new device receives a uid of its own for the same account id, and further down the
        // old device's login still works beside it.
        Assert.NotEqual(account.Uid, claimed.SafeGetString("uid", ""));
        var restoredLogin = await AskOnceAsync("auth/user.login", DeviceLogin(claimed.SafeGetString("uid", ""), claimed.SafeGetString("password", "")));
        Assert.Equal(account.Id, restoredLogin.SafeGetValue("id", 0));
        Assert.Equal("ok", (await AskOnceAsync("auth/user.login", DeviceLogin(account.Uid, account.Password))).SafeGetString("errorCode", ""));
        // The first claim used the token up, so the second gets the same code as a token that
        // doesn't exist.
        Assert.Equal("noSuchToken", again.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task The_authentication_server_answers_over_web_socket_too()
    {
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri(_backend.Host.AuthWebSocketUrl), CancellationToken.None);
        // The envelope is written by hand because this test bypasses WireTestClient: message type,
        // request number and client key all travel in the same object as the parameters.
        var request = new ExpandoObject { ["messageType"] = "auth/user.register", ["_requestID"] = 1, ["clientKey"] = DevBackendOptions.DEFAULT_CLIENT_KEY };
        await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(Kavra.Core.Haxe.HaxeSerializer.Run(request)), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);

        // An answer that never comes ends the test with a cancellation after ten seconds instead
        // of blocking the run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[4096];
        // There is a single read, so the test relies on the answer arriving in one piece and
        // fitting into 4096 bytes.
        var received = await socket.ReceiveAsync(buffer, limit.Token);
        // Decode takes the first byte apart from the rest. The range ends at received.Count,
        // because the buffer behind it holds no part of the answer.
        var answer = Brannok.DevBackend.Tests.Wire.RawGameClient.Decode((buffer[0], buffer[1..received.Count]));

        Assert.Equal(("auth/user.register", "ok"), (answer.SafeGetString("type", ""), answer.SafeGetString("errorCode", "")));
        // Compares the answered id with the one stored account, so the request must have
        // registered exactly one user.
        Assert.Equal(answer.SafeGetValue("id", 0), Assert.Single(_backend.Host.Services.Accounts.ListUsers()).Id);
    }

    [Fact]
    public async Task An_expired_restore_token_is_refused()
    {
        var account = await _backend.RegisterAsync();
        var token = _backend.Host.Services.Accounts.IssueRestoreToken(account.Id);
        // Eight days are past the token's life, and an expired token is answered just like an
        // unknown one, without a password.
        _backend.Clock.Advance(TimeSpan.FromDays(8));

        var answer = await AskOnceAsync("auth/user.claimRestoreToken", new ExpandoObject { ["token"] = token });
        Assert.Equal("noSuchToken", answer.SafeGetString("errorCode", ""));
        Assert.False(answer.ContainsKey("password"));
    }
}
