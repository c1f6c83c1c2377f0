/*
 * Checks how a Facebook identity is tied to a player's account, using the backend's own identity
 * provider for the sessions. SignIn creates a session and reports it to the client library,
 * StartAndLogIn runs the authorisation, and Check asks who owns the identity. A check also acts on
 * its answer: it binds a free identity, sets the flag for one of this account, or raises a
 * collision for one of another account. Tests compare the client's flag with the owner recorded on
 * the server.
 */
using Brannok.Engine;
using Kavra.Client;
using Kavra.Communicator.Auth;
using Kavra.Communicator.Social;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>The Facebook provider in the authorisation order, binding, the existence check and the binding collision, against the real backend.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class BindingTests : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    private readonly List<(string Provider, string Name)> _collisions = [];
    private BackendWorld _backend = null!;
    private CommunicatorWorld _world = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendWorld.StartAsync();
        _world = new CommunicatorWorld(_backend.Host.ClientConfiguration());
        Prepare();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _backend.DisposeAsync();
        _logs.Dispose();
    }

    /// <summary>
    /// Needed before each start, including the one after a restart, so that the provider takes part
    /// in the authorisation and collisions are recorded.
    /// </summary>
    private void Prepare() => _world.Do(() =>
    {
        KavraAuthCommunicator.AddAuthProvider<FacebookAuthProvider>();
        KavraAuthCommunicator.AccountBindingCollision += (provider, name) => _collisions.Add((provider.ProviderId, name));
    });

    private FacebookAuthProvider Provider => _world.Do(() => KavraAuthCommunicator.GetAuthProvider<FacebookAuthProvider>()!);

    private int UserId => _world.Do(() => KavraAuthCommunicator.UserID);

    private bool BindDone => _world.Do(() => Provider.IsBindDone);

    /// <summary>Signs <paramref name="name"/> in at the backend's identity provider and gives the session to the client library.</summary>
    private SocialAccessToken SignIn(string name)
    {
        var session = _backend.Host.SocialLogins.SignIn(name);
        var token = new SocialAccessToken(session.Id, session.AccessToken);
        _world.Do(() => FacebookProvider.Instance.ReportLoggedIn(token));
        return token;
    }

    private void StartAndLogIn()
    {
        _world.StartCommunicator();
        _world.PumpUntilNextLogin();
    }

    /// <summary>
    /// Asks the server's account store, not the client; null means the identity is bound to nobody.
    /// </summary>
    private int? OwnerOf(SocialAccessToken token) => _backend.Host.Services.Accounts.FindUserByLogin(FacebookAuthProvider.PROVIDER_ID, token.UserId);

    private (bool Exists, bool IsMe, string Name) Check()
    {
        (bool, bool, string)? answer = null;
        // CheckAuthExists returns true only when a request was started, so Check needs a signed-in
        // session. The answer stays null until the callback runs.
        Assert.True(_world.Do(() => Provider.CheckAuthExists((_, exists, is_me, name) => answer = (exists, is_me, name))));
        _world.PumpUntil(() => answer != null, "the existence check");
        return answer!.Value;
    }

    [Fact]
    public void A_free_identity_signed_in_before_the_first_start_is_bound_to_the_new_account_after_its_registration()
    {
        var alice = SignIn("alice");
        StartAndLogIn();
        // The bind is a request of its own that follows the registration, so being logged in
        // doesn't mean it has finished.
        _world.PumpUntil(() => BindDone, "the bind");

        // The identity is tried first and refused because no account has it yet, which leads to
        // the registration it is then bound to.
        Assert.True(_logs.Contains("OnCurrentProviderAuthFail (fb) error_code: noSuchUser"));
        Assert.Equal(UserId, OwnerOf(alice));
        Assert.Equal(1, _world.Platform.KeyValueStore.GetInt(KavraPrefs.AUTH_BIND_DONE + "fb"));
        var password = _world.Do(() => DeviceCredentials.Password);
        Assert.All(_logs.Lines.Where(l => l.Line.Contains("send user.bind", StringComparison.Ordinal)), l =>
        {
            Assert.DoesNotContain(alice.TokenString, l.Line, StringComparison.Ordinal);
            Assert.DoesNotContain(password, l.Line, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_bound_identity_comes_first_and_logs_a_new_device_in_to_its_account_with_a_device_login_of_its_own()
    {
        var alice = SignIn("alice");
        StartAndLogIn();
        _world.PumpUntil(() => BindDone, "the bind");
        var aliceAccount = UserId;
        // The log isn't cleared by the restart, so the count taken here is the base for showing
        // that no registration was added.
        var registrations = _logs.Count("(auth/user.register) OnResponse");

        _world.Restart();
        // Clearing both stores removes the device account, the saved login and the bind flag, so
        // the next start behaves like a new device. Only the Facebook session can lead back to the
        // account.
        _world.Do(() => Application.Credentials.Clear());
        _world.Platform.KeyValueStore.DeleteAll();
        Prepare();
        _world.Do(() => FacebookProvider.Instance.ReportLoggedIn(alice));
        StartAndLogIn();

        Assert.Equal(aliceAccount, UserId);
        Assert.Equal(registrations, _logs.Count("(auth/user.register) OnResponse"));
        var handedOver = _world.Do(() => DeviceCredentials.Uid);
        // The login handed this device new credentials, and the server knows their UID as a device
        // login ("__") of the same account.
        Assert.Equal(aliceAccount, _backend.Host.Services.Accounts.FindUserByLogin("__", handedOver));
        // The flag was wiped with the store, so it must have been set again during this login.
        Assert.True(BindDone);
    }

    [Fact]
    public void Without_a_Facebook_session_the_provider_fails_and_the_device_account_is_registered_with_nothing_bound()
    {
        StartAndLogIn();

        Assert.True(_logs.Contains("OnCurrentProviderAuthFail (fb) error_code: notInitialized"));
        Assert.NotEqual(0, UserId);
        Assert.False(BindDone);
        // Without a session the check refuses at once and sends nothing.
        Assert.False(_world.Do(() => Provider.CheckAuthExists(null)));
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains("auth/user.bind", StringComparison.Ordinal));
    }

    [Fact]
    public void An_identity_of_another_account_is_a_collision_with_its_name_and_stays_with_its_account()
    {
        var other = _backend.Host.Services.Accounts.Register("Alice's phone");
        StartAndLogIn();
        var alice = SignIn("alice");
        // Bound on the server behind the client's back, so the client learns of the owner only
        // from the check.
        Assert.True(_backend.Host.Services.Accounts.Bind(FacebookAuthProvider.PROVIDER_ID, alice.UserId, other.UserId));

        var (exists, isMe, name) = Check();

        Assert.Equal((true, false, "Alice's phone"), (exists, isMe, name));
        Assert.Equal([("fb", "Alice's phone")], _collisions);
        Assert.False(BindDone);
        Assert.Equal(other.UserId, OwnerOf(alice));
        // After a collision the client must not send a bind, which leaves the identity with its
        // owner.
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains("send user.bind", StringComparison.Ordinal));
    }

    [Fact]
    public void An_identity_of_this_account_sets_the_flag_without_a_collision_or_a_bind()
    {
        StartAndLogIn();
        var alice = SignIn("alice");
        // The client's flag is still unset here although the server has the binding; the check
        // brings the two together.
        Assert.True(_backend.Host.Services.Accounts.Bind(FacebookAuthProvider.PROVIDER_ID, alice.UserId, UserId));

        var (exists, isMe, _) = Check();

        Assert.True(exists && isMe);
        Assert.True(BindDone);
        Assert.Empty(_collisions);
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains("send user.bind", StringComparison.Ordinal));
    }

    [Fact]
    public void A_check_of_a_free_identity_binds_it_and_a_forged_token_is_refused_at_the_bind()
    {
        StartAndLogIn();
        var alice = SignIn("alice");
        // Keeps the real user ID and spoils only the token. The existence check still answers that
        // the identity is free, and the bind that follows is where the token is refused.
        _world.Do(() => FacebookProvider.Instance.ReportLoggedIn(alice with { TokenString = alice.TokenString + "x" }));

        Assert.False(Check().Exists);
        _world.PumpUntil(() => _logs.Contains("OnBindResponse - invalidToken"), "the refused bind");
        Assert.Null(OwnerOf(alice));
        Assert.False(BindDone);

        // The refused bind left nothing behind, so a second check with the right token can bind
        // the same identity.
        _world.Do(() => FacebookProvider.Instance.ReportLoggedIn(alice));
        Assert.False(Check().Exists);
        _world.PumpUntil(() => BindDone, "the bind");
        Assert.Equal(UserId, OwnerOf(alice));
    }

    [Fact]
    public void The_bind_flag_is_written_and_logged_only_when_it_changes_and_a_Facebook_log_out_clears_it()
    {
        StartAndLogIn();
        SignIn("alice");
        _world.Do(() => Provider.IsBindDone = true);
        // Repeats the same value on purpose: the log count below stays at 1 because an unchanged
        // flag is neither written nor logged.
        _world.Do(() => Provider.IsBindDone = true);
        Assert.Equal(1, _logs.Count("[BindProvider] (fb) Set bind done flag to True"));

        _world.Do(() => FacebookProvider.Instance.ReportLoggedOut());

        Assert.False(BindDone);
        Assert.Equal(1, _logs.Count("[BindProvider] (fb) Set bind done flag to False"));
        bool answered = false;
        _world.Do(() => Provider.RequestBind((_, code) => answered = code == AuthProvider.ERROR_NOT_INITIALIZED));
        // No frame is pumped between the call and this line, so the callback must have run inside
        // RequestBind.
        Assert.True(answered);
    }

    [Fact]
    public void With_the_flag_stored_a_bind_answers_ok_at_once_without_a_request()
    {
        StartAndLogIn();
        SignIn("alice");
        // Set only on the client; the server has no such binding. An "ok" therefore comes from the
        // stored flag alone, and it arrives before any frame is pumped.
        _world.Do(() => Provider.IsBindDone = true);
        string? code = null;

        _world.Do(() => Provider.RequestBind((_, error) => code = error));

        Assert.Equal("ok", code);
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains("send user.bind", StringComparison.Ordinal));
    }
}
