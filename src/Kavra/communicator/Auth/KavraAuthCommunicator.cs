/*
 * Obtains a user id and login token by asking one provider at a time through RequestAuth.
 * Authorize starts with the chosen or first registered provider; a failure moves on to the next,
 * and last to a DefaultAuthProvider, whose failure can lead to registering a device account and
 * logging in with it. Success stores id and token, disposes the provider, runs the caller's
 * callback and starts a watcher that later repeats the device login. The static methods work on
 * one component, created on demand, while id, token, expiry and events sit in a SharedState that
 * outlives it.
 */
using System.Collections;
using System.Globalization;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Auth;

/// <summary>
/// Obtains the user id and login token for the game connection: each registered provider in turn, then the
/// device account, then a new device account. The id is kept in the key-value store, the token in memory only;
/// the token is refreshed through the device account every 30 minutes of real time. One live instance per runtime.
/// </summary>
public class KavraAuthCommunicator : Component
{
    public const string REQUEST_USER_REGISTER = "auth/user.register";
    public const string REQUEST_USER_EXISTS = "auth/user.exists";
    public const string REQUEST_CLAIM_RESTORE_TOKEN = "auth/user.claimRestoreToken";
    public const float LOGING_TOKEN_REFRESH_TIMEOUT = 1800.0f;

    /// <summary>
    /// Because the state does not hang on the component, event handlers can be added and the id and
    /// token read before an instance exists or after it is gone.
    /// </summary>
    private static readonly RuntimeLocal<SharedState> Shared = new(_ => new SharedState());

    private Routine? mTokenExpiryWatcher;
    private List<AuthProvider>? mAuthProviders;
    /// <summary>
    /// The provider being asked, or chosen for the next Authorize. Both outcomes of an
    /// authorisation dispose and clear it. It may be a DefaultAuthProvider that is not in
    /// mAuthProviders.
    /// </summary>
    private AuthProvider? mCurrentProvider;
    /// <summary>
    /// Both callbacks are set by an Authorize call and cleared before one of them runs. A token
    /// refresh sets neither, so no caller hears its outcome.
    /// </summary>
    private Action? mAuthSucceededCallback;
    private Action? mAuthFailedCallback;
    /// <summary>
    /// Read and cleared on success, but cleared on a provider failure too: with two providers, a
    /// failure of the first drops the request even if the second then succeeds.
    /// </summary>
    private bool mRebindAllProviders;

    /// <summary>Raised after every registration response with its error code and the new id (0 on failure).</summary>
    public static event Action<string, int>? AccountRegisterResponded
    {
        add => Shared.Value.AccountRegisterResponded += value;
        remove => Shared.Value.AccountRegisterResponded -= value;
    }

    /// <summary>Raised when a bind provider's social identity belongs to another account, with that account's name.</summary>
    public static event Action<BindProvider, string>? AccountBindingCollision
    {
        add => Shared.Value.AccountBindingCollision += value;
        remove => Shared.Value.AccountBindingCollision -= value;
    }

    /// <summary>
    /// An instance the engine has destroyed counts as null, so InitInstance can make a new one.
    /// </summary>
    public static KavraAuthCommunicator? Instance => IsAlive(Shared.Value.Instance) ? Shared.Value.Instance : null;

    /// <summary>The logged-in user's id; read from the key-value store while the cached value is 0.</summary>
    public static int UserID
    {
        get
        {
            var shared = Shared.Value;
            // Zero or less counts as not loaded. A stored "42" gives 42; a missing key, text that
            // is no number or a number too large for an int gives 0, and the next call reads the
            // store again.
            if (shared.UserID <= 0)
            {
                var stored = Application.KeyValueStore.GetString(KavraPrefs.LOGIN_USER_ID, "0");
                shared.UserID = int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
            }
            return shared.UserID;
        }
        set
        {
            Shared.Value.UserID = value;
            Application.KeyValueStore.SetString(KavraPrefs.LOGIN_USER_ID, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The game connection's login token; never stored.</summary>
    public static string? LoginToken
    {
        get => Shared.Value.LoginToken;
        set => Shared.Value.LoginToken = value;
    }

    public static bool JustRegistered
    {
        get => Shared.Value.JustRegistered;
        set => Shared.Value.JustRegistered = value;
    }

    /// <summary>Seconds of real time since start at which the token is refreshed; -1 before the first authorisation.</summary>
    public static float LoginTokenExpiry => Shared.Value.LoginTokenExpiry;

    public static void ClearLoginToken() => LoginToken = "";

    public static void InitInstance()
    {
        if (Instance != null)
        {
            return;
        }

        var gameObject = new GameObject(nameof(KavraAuthCommunicator));
        // Awake makes the component the Instance. Callers use Instance! straight after this
        // method, so Awake has to have run when AddComponent returns.
        gameObject.AddComponent<KavraAuthCommunicator>();
        DontDestroyOnLoad(gameObject);
    }

    public static ProviderType AddAuthProvider<ProviderType>() where ProviderType : AuthProvider, new()
    {
        InitInstance();
        var providers = Instance!.mAuthProviders ??= [];
        // A second call for the same type returns the first object. OfType also matches derived
        // types, so asking for a base type can return a registered subclass. The order of
        // registration is the order in which providers are tried.
        if (providers.OfType<ProviderType>().FirstOrDefault() is { } registered)
        {
            return registered;
        }

        var provider = new ProviderType();
        providers.Add(provider);
        return provider;
    }

    /// <summary>
    /// Hands out the live list, not a copy: changing it changes which providers are tried. Null
    /// until an instance exists and a provider has been added.
    /// </summary>
    public static List<AuthProvider>? GetAuthProviders() => Instance?.mAuthProviders;

    public static ProviderType? GetAuthProvider<ProviderType>() where ProviderType : AuthProvider
        => GetAuthProviders()?.OfType<ProviderType>().FirstOrDefault();

    public static AuthProvider? GetAuthProvider(string provider_id)
        => GetAuthProviders()?.FirstOrDefault(p => p.ProviderId == provider_id);

    /// <summary>
    /// Returns true when a provider with this id is current afterwards. Returns false for null,
    /// which clears the current one, and for a provider that is neither current nor registered,
    /// which leaves the current one in place.
    /// </summary>
    public static bool SetCurrentProvider(AuthProvider? provider)
    {
        DebugLogger.Log("[KavraAuthCommunicator] SetCurrentProvider - " + provider?.ProviderId);
        InitInstance();
        return Instance!.SetCurrent(provider);
    }

    public static void SwitchToDefaultProvider()
    {
        InitInstance();
        Instance!.SwitchToDefaultAuthProvider();
    }

    public static void Authorize(Action? success, Action? fail)
    {
        InitInstance();
        var instance = Instance!;
        // A provider chosen earlier, by SetCurrentProvider or by the overload with reset, is kept.
        if (instance.mCurrentProvider == null)
        {
            instance.SwitchToNextAuthProvider(true);
        }

        instance.AuthorizeWithCurrentProvider(success, fail);
    }

    public static void Authorize<ProviderType>(Action? success, Action? fail) where ProviderType : AuthProvider
    {
        InitInstance();
        var instance = Instance!;
        // Only the starting point is fixed by the type: if this provider fails, the ones
        // registered after it and then the device account are still tried.
        instance.mCurrentProvider = GetAuthProvider<ProviderType>();
        if (instance.mCurrentProvider == null)
        {
            DebugLogger.Log("[KavraAuthCommunicator] Authorize<ProviderType> - provider not found");
            fail?.Invoke();
            return;
        }
        instance.AuthorizeWithCurrentProvider(success, fail);
    }

    /// <summary>With <paramref name="reset"/>, forgets the token and starts again from the first registered provider.</summary>
    public static void Authorize(bool reset, Action? success, Action? fail)
    {
        if (reset && Instance is { } instance)
        {
            ClearLoginToken();
            var old = instance.mCurrentProvider;
            // Clearing the field makes SwitchToNextAuthProvider start at index 0. With A and B
            // registered and B current, A is chosen and B disposed; with A current, A is chosen
            // again and must not be disposed, because it is about to be asked.
            instance.mCurrentProvider = null;
            instance.SwitchToNextAuthProvider(true);
            if (old != null && !ReferenceEquals(old, instance.mCurrentProvider))
            {
                old.Dispose();
            }
        }
        Authorize(success, fail);
    }

    /// <summary>Forgets the account (stored id, bindings and token) and makes <paramref name="provider"/> current.</summary>
    public static void ClearAuthDataAndSetCurrentProvider(AuthProvider? provider)
    {
        Application.KeyValueStore.DeleteKey(KavraPrefs.LOGIN_USER_ID);
        // Writes the field and not the UserID property, whose setter would put the deleted key
        // back as "0".
        Shared.Value.UserID = 0;
        foreach (var bindProvider in BindProviders())
        {
            bindProvider.IsBindDone = false;
        }
        ClearLoginToken();
        SetCurrentProvider(provider);
    }

    /// <summary>Asks every registered provider to bind, or with <paramref name="force_all"/> false only those whose identity has no account.</summary>
    public static void BindAllProviders(bool force_all, Action<BindProvider, string>? single_bind_callback)
    {
        foreach (var provider in BindProviders())
        {
            if (force_all || provider.AccountExists == false)
            {
                provider.RequestBind(single_bind_callback);
            }
        }
    }

    /// <summary>Deletes every registered provider's bind-done flag.</summary>
    public static void ClearAllBindings()
    {
        foreach (var provider in BindProviders())
        {
            Application.KeyValueStore.DeleteKey(provider.BindDonePrefsKey);
        }
    }

    /// <summary>The next successful authorisation binds every registered provider.</summary>
    public static void RebindAllProvidersAfterAuthorization()
    {
        if (Instance is { } instance)
        {
            instance.mRebindAllProviders = true;
        }
    }

    public static void InvokeAccountBindingCollisionEvent(BindProvider provider, string user_name)
        => Shared.Value.AccountBindingCollision?.Invoke(provider, user_name);

    /// <summary>
    /// The copy lets a bind callback register another provider without breaking the caller's loop.
    /// Empty when there is no instance or no provider.
    /// </summary>
    private static IEnumerable<BindProvider> BindProviders() => GetAuthProviders()?.OfType<BindProvider>().ToList() ?? [];

    /// <summary>
    /// Claims the account a restore token stands for: on success its device account replaces the stored one and
    /// the id and token are cleared, so the next authorisation logs in to the restored account.
    /// </summary>
    public static void ClaimRestoreToken(string token, Action<bool>? callback)
    {
        if (Instance == null)
        {
            return;
        }

        var request = new ExpandoObject { ["messageType"] = REQUEST_CLAIM_RESTORE_TOKEN, ["token"] = token };
        AuthRequests.Send(request, data =>
        {
            if (data.SafeGetString("errorCode", "") != AuthProvider.ERROR_OK)
            {
                callback?.Invoke(false);
                return;
            }
            ClearAllBindings();
            // An id of 0 and an empty token are the state in which
            // KavraCommunicator.StartCommunicator authorises instead of connecting.
            UserID = 0;
            LoginToken = "";
            DeviceCredentials.Store(data.SafeGetString("uid", ""), data.SafeGetString("password", ""));
            // A failed flush is only logged; the callback still gets true, because the server has
            // accepted the claim.
            if (!Application.KeyValueStore.TryFlush(out var error))
            {
                DebugLogger.LogError("[KavraAuthCommunicator] " + error.Message);
            }

            callback?.Invoke(true);
        });
    }

    protected override void Awake()
    {
        // A second component removes its own game object and leaves Instance alone, so the first
        // one keeps its providers and callbacks.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Shared.Value.Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not clear the live instance, hence the reference
        // test. The state is looked up through the component's own Runtime.
        if (ReferenceEquals(Shared.Get(Runtime).Instance, this))
        {
            Shared.Get(Runtime).Instance = null;
        }
    }

    private bool SetCurrent(AuthProvider? provider)
    {
        if (provider == null)
        {
            mCurrentProvider?.Dispose();
            mCurrentProvider = null;
            return false;
        }
        // Providers are compared by ProviderId as well, so another object with the current id
        // changes nothing and the current one is not disposed.
        if (ReferenceEquals(provider, mCurrentProvider) || provider.ProviderId == mCurrentProvider?.ProviderId)
        {
            return true;
        }

        if (mAuthProviders == null)
        {
            return false;
        }

        // Takes the given object if it is registered, else a registered one with the same id. An
        // unregistered DefaultAuthProvider is refused here; SwitchToDefaultAuthProvider is the way
        // to it.
        var found = mAuthProviders.Contains(provider) ? provider : mAuthProviders.FirstOrDefault(p => p.ProviderId == provider.ProviderId);
        if (found == null)
        {
            return false;
        }

        mCurrentProvider?.Dispose();
        mCurrentProvider = found;
        return true;
    }

    /// <summary>
    /// Moves on in registration order and leaves disposing the old provider to the caller. With A
    /// and B registered, null leads to A, A to B, and B to index 2, which is past the end: a
    /// DefaultAuthProvider if create_default is true, otherwise null. A current provider outside
    /// the list has IndexOf -1 and so leads to index 0.
    /// </summary>
    private void SwitchToNextAuthProvider(bool create_default)
    {
        var old = mCurrentProvider;
        mCurrentProvider = null;
        if (mAuthProviders is { Count: > 0 } providers)
        {
            var index = old == null ? 0 : providers.IndexOf(old) + 1;
            if (index < providers.Count)
            {
                mCurrentProvider = providers[index];
            }
        }
        if (mCurrentProvider == null && create_default)
        {
            mCurrentProvider = new DefaultAuthProvider();
        }
    }

    private void SwitchToDefaultAuthProvider()
    {
        if (mCurrentProvider is DefaultAuthProvider)
        {
            return;
        }

        mCurrentProvider?.Dispose();
        mCurrentProvider = new DefaultAuthProvider();
    }

    private void AuthorizeWithCurrentProvider(Action? success, Action? fail)
    {
        // Reset here and not in RequestAuthFromCurrent, which also runs for each fallback within
        // one authorisation. A token refresh does not pass through here and leaves the flag as it
        // was.
        JustRegistered = false;
        mAuthSucceededCallback = success;
        mAuthFailedCallback = fail;
        RequestAuthFromCurrent();
    }

    private void RequestAuthFromCurrent()
    {
        var provider = mCurrentProvider!;
        // True for a registered provider, and for the device account while no password is stored.
        var resetAuth = provider is not DefaultAuthProvider || !DeviceCredentials.HasPassword;
        provider.RequestAuth(OnCurrentProviderAuthSuccess, OnCurrentProviderAuthFail, resetAuth);
    }

    private void OnCurrentProviderAuthSuccess(int user_id, string login_token)
    {
        UserID = user_id;
        LoginToken = login_token;
        // Callbacks and provider are cleared before success runs, so a callback that calls
        // Authorize again starts afresh and its new callbacks are not wiped afterwards.
        var success = mAuthSucceededCallback;
        mAuthSucceededCallback = null;
        mAuthFailedCallback = null;
        RestartTokenExpiryWatcher();
        mCurrentProvider?.Dispose();
        mCurrentProvider = null;
        success?.Invoke();
        // Read after the callback, so a call to RebindAllProvidersAfterAuthorization made inside
        // it counts for this authorisation.
        var rebind = mRebindAllProviders;
        mRebindAllProviders = false;
        BindAllProviders(rebind, null);
    }

    private void OnCurrentProviderAuthFail(string error_code)
    {
        DebugLogger.Log("[KavraAuthCommunicator] OnCurrentProviderAuthFail (" + (mCurrentProvider?.ProviderId ?? "null") + ") error_code: " + error_code);
        mRebindAllProviders = false;
        if (mCurrentProvider is DefaultAuthProvider)
        {
            // These two codes lead to a new device account. With another code nothing is
            // registered, the stored credentials stay and the authorisation fails.
            if (error_code is AuthProvider.ERROR_NOT_INITIALIZED or AuthProvider.ERROR_NO_SUCH_USER)
            {
                RequestRegister();
            }
            else
            {
                FailAuthorization();
            }

            return;
        }
        // The disposed provider stays in mCurrentProvider for one more step, because
        // SwitchToNextAuthProvider needs it to find its successor. The chain ends in the branch
        // above, once the DefaultAuthProvider has failed.
        mCurrentProvider?.Dispose();
        SwitchToNextAuthProvider(true);
        RequestAuthFromCurrent();
    }

    private void FailAuthorization()
    {
        // The callback is taken out first and run last, so it can call Authorize again.
        var fail = mAuthFailedCallback;
        mAuthSucceededCallback = null;
        mAuthFailedCallback = null;
        mCurrentProvider?.Dispose();
        mCurrentProvider = null;
        fail?.Invoke();
    }

    private void RequestRegister()
    {
        var request = new ExpandoObject { ["messageType"] = REQUEST_USER_REGISTER };
        var device = Application.DeviceUniqueIdentifier;
        // The text "n/a" is not sent as a name; the request then goes without one.
        if (device != "n/a")
        {
            request["name"] = device;
        }

        AuthRequests.Send(request, OnRegisterResponse);
    }

    private void OnRegisterResponse(ExpandoObject data)
    {
        var error = data.SafeGetString("errorCode", "");
        var id = 0;
        var uid = data.SafeGetString("uid", "");
        var password = data.SafeGetString("password", "");
        if (error == AuthProvider.ERROR_OK && uid.Length > 0 && password.Length > 0)
        {
            // Set before the login below, so the success callback can already read it.
            JustRegistered = true;
            DeviceCredentials.Store(uid, password);
            id = data.SafeGetValue("id", 0);
            // Registering gives credentials but no token, so the device account now logs in with
            // them; the caller's callbacks are still waiting for that result.
            SwitchToDefaultAuthProvider();
            mCurrentProvider!.RequestAuth(OnCurrentProviderAuthSuccess, OnCurrentProviderAuthFail, false);
            BindAllProviders(false, null);
        }
        else
        {
            // An "ok" without the new account's credentials would only register again and again.
            FailAuthorization();
        }
        // An "ok" without credentials is raised as "ok" with id 0, so a listener needs the id as
        // well as the code to recognise a new account.
        Shared.Value.AccountRegisterResponded?.Invoke(error, id);
    }

    private void RestartTokenExpiryWatcher()
    {
        // Stopping the old watcher first leaves only one running. A success at 100 s sets the
        // expiry to 1900 s.
        StopRoutine(mTokenExpiryWatcher);
        Shared.Value.LoginTokenExpiry = Time.RealtimeSinceStartup + LOGING_TOKEN_REFRESH_TIMEOUT;
        mTokenExpiryWatcher = StartRoutine(WatchTokenExpiry());
    }

    private IEnumerator WatchTokenExpiry()
    {
        while (Time.RealtimeSinceStartup < Shared.Value.LoginTokenExpiry)
        {
            yield return null;
        }

        // Cleared before the refresh, because its success calls RestartTokenExpiryWatcher, which
        // would otherwise be given this routine to stop.
        mTokenExpiryWatcher = null;
        RefreshToken();
    }

    /// <summary>A new token through the device account, unless an authorisation is under way.</summary>
    private void RefreshToken()
    {
        // A waiting success callback marks an authorisation under way. Its success restarts the
        // watcher, so nothing is rescheduled here.
        if (mAuthSucceededCallback != null)
        {
            return;
        }

        DebugLogger.Log("[KavraAuthCommunicator] RefreshToken");
        SwitchToDefaultAuthProvider();
        mCurrentProvider!.RequestAuth(OnCurrentProviderAuthSuccess, OnCurrentProviderAuthFail, false);
    }

    private sealed class SharedState
    {
        public KavraAuthCommunicator? Instance;
        public int UserID;
        public string? LoginToken;
        public float LoginTokenExpiry = -1;
        public bool JustRegistered;
        public Action<string, int>? AccountRegisterResponded;
        public Action<BindProvider, string>? AccountBindingCollision;
    }
}
