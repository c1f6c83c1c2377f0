/*
 * Drives the client's authorisation through a CommunicatorWorld against a running BackendWorld,
 * and checks which account it ends up with and what it stores. Most tests start the communicator,
 * pump until login, then compare the user ID, device credentials, registrations and log lines.
 * Restart stands for a new run of the game on the same stored data, after which a test subscribes
 * again if it counts registrations. The auth classes are static, so tests reach them through
 * _world.Do.
 */
using Brannok.Engine;
using Kavra.Client;
using Kavra.Communicator.Auth;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>The order of authorisation, the device account's storage and the token refresh, against the real backend.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class AuthorisationTests : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    /// <summary>
    /// Belongs to the test and isn't cleared by a restart, so a single entry means one registration
    /// over all starts of the test.
    /// </summary>
    private readonly List<(string Code, int Id)> _registrations = [];
    private BackendWorld _backend = null!;
    private CommunicatorWorld _world = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendWorld.StartAsync();
        _world = new CommunicatorWorld(_backend.Host.ClientConfiguration());
        ListenToRegistrations();
    }

    public async Task DisposeAsync()
    {
        // The client stops before its backend, and log capture ends last so that it covers both
        // shutdowns.
        _world.Dispose();
        await _backend.DisposeAsync();
        _logs.Dispose();
    }

    /// <summary>
    /// Called again after a restart, so that a registration in the second run would also be
    /// recorded.
    /// </summary>
    private void ListenToRegistrations() => _world.Do(() => KavraAuthCommunicator.AccountRegisterResponded += (code, id) => _registrations.Add((code, id)));

    private void StartAndLogIn()
    {
        _world.StartCommunicator();
        _world.PumpUntilNextLogin();
    }

    private string Uid => _world.Do(() => DeviceCredentials.Uid);

    private string Password => _world.Do(() => DeviceCredentials.Password);

    private int UserId => _world.Do(() => KavraAuthCommunicator.UserID);

    private void AssertNoLogLineHolds(string secret)
        => Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains(secret, StringComparison.Ordinal));

    [Fact]
    public void The_first_start_registers_a_device_account_kept_only_in_protected_storage()
    {
        StartAndLogIn();

        Assert.True(_world.Do(() => KavraAuthCommunicator.JustRegistered));
        var (code, id) = Assert.Single(_registrations);
        Assert.Equal(("ok", UserId), (code, id));
        Assert.NotEqual(0, id);
        Assert.NotEmpty(Uid);
        Assert.NotEmpty(Password);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), _world.Platform.KeyValueStore.GetString(KavraPrefs.LOGIN_USER_ID));

        // Writes pending values to disk first; otherwise the file read next might lack the very
        // values the test looks for.
        _world.Platform.KeyValueStore.Flush();
        var prefs = File.ReadAllText(_world.Platform.KeyValueStore.FilePath);
        Assert.DoesNotContain(Password, prefs, StringComparison.Ordinal);
        Assert.DoesNotContain(Uid, prefs, StringComparison.Ordinal);
        // The password was readable through DeviceCredentials above, so its absence from this file
        // shows that it isn't stored there as plain text.
        Assert.DoesNotContain(Password, File.ReadAllText(_world.Platform.Credentials.FilePath), StringComparison.Ordinal);
        AssertNoLogLineHolds(Password);
        AssertNoLogLineHolds(_world.Do(() => KavraAuthCommunicator.LoginToken)!);
    }

    [Fact]
    public void The_second_start_logs_in_with_the_stored_device_account_without_registering()
    {
        StartAndLogIn();
        var firstId = UserId;
        var uid = Uid;

        _world.Restart();
        ListenToRegistrations();
        StartAndLogIn();

        Assert.Equal(firstId, UserId);
        Assert.Equal(uid, Uid);
        // The entry comes from the first start; a second one would mean that the stored account
        // wasn't used.
        Assert.Single(_registrations);
        Assert.False(_world.Do(() => KavraAuthCommunicator.JustRegistered));
        // The log holds both starts, so the last login request is the one sent by the second.
        var deviceLogin = _logs.Lines.Last(l => l.Line.Contains("SendRequest", StringComparison.Ordinal) && l.Line.Contains("auth/user.login", StringComparison.Ordinal));
        Assert.DoesNotContain("resetInternalAuth", deviceLogin.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_account_the_server_does_not_know_is_deleted_and_a_new_one_registered()
    {
        // Stored before the start, so the device login is tried with it and refused before
        // anything is registered.
        _world.Do(() => DeviceCredentials.Store("uid-nobody-knows", "password-of-nobody"));
        StartAndLogIn();

        // "__" is the provider ID of the device account, and noSuchUser is the answer that makes
        // the client drop it.
        Assert.True(_logs.Contains("OnCurrentProviderAuthFail (__) error_code: noSuchUser"));
        Assert.NotEqual("uid-nobody-knows", Uid);
        Assert.Equal("ok", Assert.Single(_registrations).Code);
    }

    [Fact]
    public void A_device_account_left_in_the_plain_store_moves_to_protected_storage_and_logs_in()
    {
        StartAndLogIn();
        var (uid, password, id) = (Uid, Password, UserId);
        _world.Do(() =>
        {
            // Empties protected storage and puts the same account in the plain store under the
            // same keys, so the next start finds it only there.
            Application.Credentials.Clear();
            Application.KeyValueStore.SetString(KavraPrefs.AUTH_UID, uid);
            Application.KeyValueStore.SetString(KavraPrefs.AUTH_KEY, password);
            // Saved before the restart, so that the values are on disk whichever way the next run
            // loads them.
            Application.KeyValueStore.Flush();
        });

        _world.Restart();
        ListenToRegistrations();
        StartAndLogIn();

        Assert.Equal(id, UserId);
        Assert.Single(_registrations);
        Assert.Equal(password, _world.Platform.Credentials.Get(KavraPrefs.AUTH_KEY));
        // Both keys must be gone from the plain store; a copy left behind would keep the password
        // readable in its file.
        Assert.False(_world.Platform.KeyValueStore.HasKey(KavraPrefs.AUTH_KEY));
        Assert.False(_world.Platform.KeyValueStore.HasKey(KavraPrefs.AUTH_UID));
        Assert.DoesNotContain(password, File.ReadAllText(_world.Platform.KeyValueStore.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_login_token_authorises_again_and_logs_in_on_the_same_connection()
    {
        StartAndLogIn();
        var id = UserId;
        _world.Restart();
        // Pairs the real user ID with a false token. The device account is still stored, so
        // authorising again can lead back to the same user.
        _world.StoreLogin(id, "token-the-server-never-issued");

        StartAndLogIn();
        // One connection for the whole second start shows that the new token was used without
        // reconnecting.
        Assert.Equal(1, _world.CountOf("ConnectionSucceeded"));
        Assert.Equal(id, UserId);
        Assert.NotEqual("token-the-server-never-issued", _world.Do(() => KavraAuthCommunicator.LoginToken));
    }

    [Fact]
    public void The_token_is_refreshed_once_through_the_device_account_after_half_an_hour()
    {
        StartAndLogIn();
        var first = _world.Do(() => KavraAuthCommunicator.LoginToken);
        var expiry = _world.Do(() => KavraAuthCommunicator.LoginTokenExpiry);

        // Stops one unit short of the limit and runs frames, so a refresh that came too early
        // would be logged. The next Advance(1) reaches the limit.
        _world.Clock.Advance(KavraAuthCommunicator.LOGING_TOKEN_REFRESH_TIMEOUT - 1);
        _world.Frames(5);
        Assert.False(_logs.Contains("[KavraAuthCommunicator] RefreshToken"));

        _world.Clock.Advance(1);
        _world.PumpUntil(() => _world.Do(() => KavraAuthCommunicator.LoginToken) != first, "the refreshed token");
        Assert.Equal(1, _logs.Count("[KavraAuthCommunicator] RefreshToken"));
        // The new expiry is counted from the moment of the refresh, so it moves on by the timeout
        // plus the little time that passed while pumping, for which one unit is allowed.
        Assert.InRange(_world.Do(() => KavraAuthCommunicator.LoginTokenExpiry) - expiry, KavraAuthCommunicator.LOGING_TOKEN_REFRESH_TIMEOUT, KavraAuthCommunicator.LOGING_TOKEN_REFRESH_TIMEOUT + 1);
        Assert.True(_world.Communicator.LoggedIn);
        // Skips the registration of the first start; anything after it would mean the refresh had
        // created an account.
        Assert.Empty(_registrations.Skip(1));
    }

    [Fact]
    public void A_claimed_restore_token_hands_over_its_account_for_the_next_start()
    {
        StartAndLogIn();
        var mine = UserId;
        var myUid = Uid;
        // Created directly on the server, so this client holds no credentials for it until the
        // claim.
        var other = _backend.Host.Services.Accounts.Register("other device");
        var token = _backend.Host.Services.Accounts.IssueRestoreToken(other.UserId);

        // Null means no answer yet, which keeps a refusal (false) apart from waiting. It's set
        // back to null before the second claim.
        bool? claimed = null;
        _world.Do(() => KavraAuthCommunicator.ClaimRestoreToken("no-such-token", ok => claimed = ok));
        _world.PumpUntil(() => claimed != null, "the refused claim");
        Assert.False(claimed);
        Assert.Equal(mine, UserId);

        claimed = null;
        _world.Do(() => KavraAuthCommunicator.ClaimRestoreToken(token, ok => claimed = ok));
        _world.PumpUntil(() => claimed != null, "the claim");
        Assert.True(claimed);
        // The claim swaps the stored device account and resets the user ID to 0, but doesn't log
        // in; the other user appears only after the restart.
        Assert.Equal(0, UserId);
        Assert.NotEqual(myUid, Uid);

        _world.Restart();
        StartAndLogIn();
        Assert.Equal(other.UserId, UserId);
    }

    [Fact]
    public void A_failed_authorisation_reports_one_connection_failure_and_no_connection_attempt()
    {
        // Replaces the configuration before the start, with authentication port 0, so
        // authorisation fails while the game port is still valid.
        KavraConfig.Instance.Init(CommunicatorWorld.Configuration(_backend.Host.GamePort, authPort: 0));
        _world.StartCommunicator();
        _world.PumpUntilEvent("ConnectionFailed(False)");
        // Keeps running after the first failure, so that a repeated report or a later retry would
        // show up in Events.
        _world.RunFor(1.0);

        Assert.Equal(["ConnectionFailed(False)"], _world.Events);
        Assert.Null(_world.Communicator.Client);
        Assert.True(_logs.Contains("[KavraCommunicator] OnAuthFailed"));
    }

    [Fact]
    public void A_refresh_that_falls_due_while_an_authorisation_is_under_way_does_nothing()
    {
        StartAndLogIn();
        var authorised = false;
        _world.Do(() => KavraAuthCommunicator.Authorize(() => authorised = true, null));
        // The clock passes the refresh time after Authorize was called and before the next frame,
        // so that frame meets both at once.
        _world.Clock.Advance(KavraAuthCommunicator.LOGING_TOKEN_REFRESH_TIMEOUT);
        _world.Frames(1);
        _world.PumpUntil(() => authorised, "the authorisation");

        Assert.False(_logs.Contains("[KavraAuthCommunicator] RefreshToken"));
        // The authorisation renewed the expiry itself, which makes the skipped refresh
        // unnecessary.
        Assert.True(_world.Do(() => KavraAuthCommunicator.LoginTokenExpiry) > _world.Runtime.Time.RealtimeSinceStartup + 1000);
    }

    [Fact]
    public void Each_registered_provider_is_tried_in_order_then_the_device_account_then_registration()
    {
        _world.Do(() =>
        {
            KavraAuthCommunicator.AddAuthProvider<NamedProvider>();
            KavraAuthCommunicator.AddAuthProvider<OtherProvider>();
        });
        StartAndLogIn();

        var failures = _logs.Lines.Select(l => l.Line).Where(l => l.Contains("OnCurrentProviderAuthFail", StringComparison.Ordinal)).ToList();
        // Compares only the text from the first bracket on, so the log prefix doesn't matter. The
        // device account fails as well because nothing is stored on a first start, and
        // registration follows.
        Assert.Equal(["(named) error_code: notInitialized", "(other) error_code: notInitialized", "(__) error_code: notInitialized"],
            failures.Select(l => l[l.IndexOf('(', StringComparison.Ordinal)..].TrimEnd()));
        Assert.Equal("ok", Assert.Single(_registrations).Code);
    }

    [Fact]
    public void Authorising_again_from_the_start_begins_with_the_first_registered_provider()
    {
        StartAndLogIn();
        var authorised = false;
        _world.Do(() =>
        {
            KavraAuthCommunicator.AddAuthProvider<NamedProvider>();
            // The true argument starts again at the first provider, which was added only after the
            // login. When it fails, the stored device account is used, so nothing new is
            // registered.
            KavraAuthCommunicator.Authorize(true, () => authorised = true, null);
        });
        _world.PumpUntil(() => authorised, "the authorisation");
        Assert.True(_logs.Contains("OnCurrentProviderAuthFail (named) error_code: notInitialized"));
        Assert.Single(_registrations);
    }

    [Fact]
    public void A_provider_is_made_current_by_its_id_and_only_when_registered()
    {
        _world.Do(() =>
        {
            var registered = KavraAuthCommunicator.AddAuthProvider<NamedProvider>();
            // Adding the same type twice returns the first instance, and GetAuthProvider finds
            // that instance by its ID.
            Assert.Same(registered, KavraAuthCommunicator.AddAuthProvider<NamedProvider>());
            Assert.Same(registered, KavraAuthCommunicator.GetAuthProvider("named"));
            // A fresh instance is accepted because its ID matches a registered provider. An ID
            // that isn't registered and null both return false.
            Assert.True(KavraAuthCommunicator.SetCurrentProvider(new NamedProvider()));
            Assert.False(KavraAuthCommunicator.SetCurrentProvider(new OtherProvider()));
            Assert.False(KavraAuthCommunicator.SetCurrentProvider(null));
        });
    }

    [Fact]
    public void A_login_answer_carrying_a_device_account_replaces_the_stored_one()
    {
        _world.Do(() =>
        {
            DeviceCredentials.Store("old-uid", "old-password");
            new NamedProvider().OnAuthLoginResponse(new Kavra.Core.Dynamic.ExpandoObject
            {
                ["errorCode"] = "ok", ["internalUID"] = "new-uid", ["internalPassword"] = "new-password",
            });
            Assert.Equal(("new-uid", "new-password"), (DeviceCredentials.Uid, DeviceCredentials.Password));
            // The answer has a UID but no password. A half pair is ignored, since storing it would
            // break the stored login.
            new NamedProvider().OnAuthLoginResponse(new Kavra.Core.Dynamic.ExpandoObject { ["errorCode"] = "ok", ["internalUID"] = "half" });
            Assert.Equal("new-uid", DeviceCredentials.Uid);
        });
    }

    /// <summary>A login provider the game could register; like any provider without its own login, it answers "notInitialized".</summary>
    public sealed class NamedProvider : AuthProvider
    {
        public override string ProviderId => "named";
    }

    /// <summary>
    /// A second ID, needed to show the order of two providers and to have one that isn't
    /// registered.
    /// </summary>
    public sealed class OtherProvider : AuthProvider
    {
        public override string ProviderId => "other";
    }
}
