using System.Collections;
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Web;
using Brannok.Game;
using Brannok.Game.Bus;
using Brannok.Economy;
using Brannok.PlayerData.Backend;
using Brannok.Services.Analytics;
using Brannok.Services.Notifications;
using Brannok.Services.Facebook;
using Kavra.Client;
using Kavra.Communicator.Auth;
using Brannok.Economy.Owned;
using Brannok.Game.Flow;
using Kavra.Core.Dynamic;

namespace Brannok.PlayerData;

/// <summary>
/// The game's link to the backend: starts the communicator with the client configuration, fetches the
/// server copy of the progress after each login and hands it to the merge, raises the progress choice
/// after an account switch, mirrors every local change as one attribute write, and reconnects after a
/// failure. Values that are ahead of the server copy after a merge are sent again, so a change made while
/// offline reaches the server at the next login.
/// </summary>
public sealed class Network : MonoSingleton<Network>
{
    public const float RECONNECT_DELAY = 3f;
    public const float CONFIGURATION_RETRY_SECONDS = 5f;

    /// <summary>Real time between the log-out request and the new server of an account switch.</summary>
    public const float ACCOUNT_SWITCH_DELAY = 0.3f;

    /// <summary>Real time an account switch waits for the new account's data before it counts as settled anyway.</summary>
    public const float ACCOUNT_SWITCH_WAIT_LIMIT = 30f;

    public const string FACEBOOK_ATTRIBUTE = "facebook";
    public const string FACEBOOK_PROFILE_QUERY = "/me?fields=first_name,email,picture";

    /// <summary>How long quitting waits for attribute writes still on their way.</summary>
    public static readonly TimeSpan QUIT_WAIT_LIMIT = TimeSpan.FromSeconds(3);

    private int _pendingPushes;

    /// <summary>Runs when the account switched to has sent its first data (or the wait for it ran out).</summary>
    private Action? _switchSettled;
    private IDisposable? _quitHold;

    public bool inResolve { get; private set; }

    public UserDataConflictResolver? conflictResolver { get; private set; }

    public string? oldID { get; private set; }

    public bool firstUpdate { get; private set; } = true;

    /// <summary>The game's communicator, or null before it starts, while switching accounts and offline.</summary>
    public Backend.Server? Server { get; private set; }

    /// <summary>The first attribute update of this launch has been handled: the account's data is known.</summary>
    public bool HasAccountData => !firstUpdate;

    /// <summary>Connected and logged in to the game server.</summary>
    public bool IsOnline => Server is { Connected: true, LoggedIn: true };

    /// <summary>Attribute writes sent and not answered yet.</summary>
    public int PendingPushes => _pendingPushes;

    /// <summary>The advertising identifier, once the platform has given it.</summary>
    public string? AdvertisingId { get; private set; }

    protected override void InitSingleton()
    {
        DontDestroyOnLoad(GameObject);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    protected override void Start()
    {
        _quitHold = Runtime.DelayQuitWhile(() => _pendingPushes > 0 && IsOnline, QUIT_WAIT_LIMIT);
        switch (BackendEndpoint.Source)
        {
            case BackendSource.None:
                Log.Info("[Network] no backend: playing offline");
                return;
            case BackendSource.Remote:
                StartRoutine(FetchConfiguration(BackendEndpoint.ConfigurationUrl));
                return;
            default:
                Begin(BackendEndpoint.Configuration!);
                return;
        }
    }

    /// <summary>Mirrors one user attribute to the backend while logged in; otherwise drops it (what is ahead is sent after the next login).</summary>
    public void PushData(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var server = Server;
        if (server is not { LoggedIn: true })
        {
            return;
        }

        Interlocked.Increment(ref _pendingPushes);
        var sent = server.Api.UserAttr.Set(key, value, (_, _, _) => Interlocked.Decrement(ref _pendingPushes));
        if (!sent)
        {
            Interlocked.Decrement(ref _pendingPushes);
        }
    }

    /// <summary>Asks for the user attributes again, when connected and logged in.</summary>
    public void UpdateUserData()
    {
        if (Server is { Connected: true, LoggedIn: true } server)
        {
            server.Player?.Update();
        }
    }

    /// <summary>Reopens a progress choice left unanswered, after a restart too.</summary>
    public void TryResolve()
    {
        var prefs = PrefsStore.Instance;
        if (prefs != null && prefs.GetInt(PrefsKeys.DataResolve, 1) == 1 && prefs.GetInt(PrefsKeys.ResolveLevel, 1) != 1)
        {
            ResolveUserDataConflict();
        }
    }

    public void ResolveUserDataConflict()
    {
        var prefs = PrefsStore.Instance;
        conflictResolver = FindObjectOfType<UserDataConflictResolver>() ?? new GameObject(nameof(UserDataConflictResolver)).AddComponent<UserDataConflictResolver>();
        if (prefs == null)
        {
            return;
        }

        inResolve = true;
        conflictResolver.ResolveUserData(
            prefs.GetInt(PrefsKeys.CurrentLevel, 1),
            prefs.GetInt(PrefsKeys.ResolveLevel, 1),
            prefs.GetString(PrefsKeys.EquipedItems, ""),
            prefs.GetString(PrefsKeys.ResolveEquipedItems, ""),
            OnConflictResolved);
    }

    public void SetDaysFromStart(int level)
    {
        var registered = Server?.Player?.PlayerData?.RegTimestomp ?? 0;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var prefs = PrefsStore.Instance;
        prefs?.SetInt(PrefsKeys.Day, (int)((now - registered) / 86400) + 1);
        prefs?.SetString(PrefsKeys.InstallDate, DateTimeOffset.UnixEpoch.AddSeconds(registered).UtcDateTime.ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture));
        AnalyticCore.Instance?.RefreshFields(level);
    }

    /// <summary>Asks the platform for the advertising identifier; analytics gets it when it arrives.</summary>
    public void SetAdId() => InvokeDelayed(0f, () =>
    {
        AdvertisingId = AdvertisingIdentifier.Of(Runtime);
        AnalyticCore.Instance?.SetUserProperty("advertisingId", AdvertisingId);
    });

    protected override void OnDestroySingleton()
    {
        _quitHold?.Dispose();
        DisposeServer();
    }

    /// <summary>The profile's configuration (test or live, from the settings) with the backend's own entries over it.</summary>
    private ExpandoObject Configure(ExpandoObject backend)
    {
        var settings = NetworkSettings.Load(Path.Combine(AppContext.BaseDirectory, NetworkProfile.SETTINGS_FILE));
        var profile = TestLogic.Instance?.InTestMode == true ? NetworkProfile.Test(settings) : NetworkProfile.Live(settings);
        var configuration = profile.ToConfiguration();
        foreach (var (key, value) in backend)
        {
            configuration[key] = value;
        }

        return configuration;
    }

    private void Begin(ExpandoObject backend)
    {
        try
        {
            KavraConfig.Instance.Init(Configure(backend));
        }
        catch (Exception exception) when (exception is FormatException or InvalidCastException)
        {
            Log.Error("[Network] the backend's client configuration cannot be used: " + exception.Message);
            return;
        }

        KavraAuthCommunicator.AddAuthProvider<FacebookAuthProvider>();
        SetServer();
        SetAdId();
    }

    /// <summary>
    /// After a Facebook login: switches to the account already bound to that identity, or binds the identity
    /// to the current account. <paramref name="settled"/> runs once the check has an answer (or cannot start).
    /// </summary>
    public void AdditionalAuth(Action? settled = null)
    {
        var provider = KavraAuthCommunicator.GetAuthProvider<FacebookAuthProvider>();
        var started = provider != null && provider.CheckAuthExists((checkedProvider, exists, is_me, _) =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AccountManager] OnCheckAuthExists {0} exists={1}", checkedProvider.ProviderId, exists));
            if (exists && !is_me)
            {
                StartRoutine(SwitchAccount(settled));
                return;
            }

            // A free identity: the check itself asks for the bind, once.
            settled?.Invoke();
        });
        if (!started)
        {
            Log.Warning("[AccountManager] no Facebook identity to check");
            settled?.Invoke();
        }
    }

    /// <summary>Leaves the current account for the one bound to the Facebook identity; the next attribute update sees the switch.</summary>
    private IEnumerator SwitchAccount(Action? settled)
    {
        Server?.Logout();
        yield return new WaitForSecondsRealtime(ACCOUNT_SWITCH_DELAY);
        DisposeServer();
        KavraAuthCommunicator.SetCurrentProvider(null);
        KavraAuthCommunicator.ClearLoginToken();
        _switchSettled = settled;
        SetServer();
        yield return new WaitForSecondsRealtime(ACCOUNT_SWITCH_WAIT_LIMIT);
        if (_switchSettled != null)
        {
            Log.Warning("[AccountManager] the account switched to has sent no data yet");
            SettleSwitch();
        }
    }

    private void SettleSwitch()
    {
        var settled = _switchSettled;
        _switchSettled = null;
        settled?.Invoke();
    }

    private IEnumerator FetchConfiguration(string url)
    {
        while (true)
        {
            var request = WebRequest.Get(url, 5);
            yield return request;
            if (request.Result == WebRequestResult.Success && TryParse(request.Text, out var configuration))
            {
                Log.Info("[Network] client configuration read from " + url);
                Begin(configuration);
                yield break;
            }

            Log.Warning($"[Network] the backend's client configuration at {url} cannot be read ({request.Error ?? "not a configuration map"}); playing offline, trying again in {CONFIGURATION_RETRY_SECONDS} s");
            yield return new WaitForSecondsRealtime(CONFIGURATION_RETRY_SECONDS);
        }
    }

    private static bool TryParse(string text, out ExpandoObject configuration)
    {
        configuration = null!;
        try
        {
            configuration = ExpandoObject.FromJSONString(text)!;
            return configuration != null;
        }
        catch (Exception exception) when (exception is FormatException or InvalidCastException)
        {
            return false;
        }
    }

    private void SetServer()
    {
        if (Server != null)
        {
            return;
        }

        var server = new GameObject(Backend.Server.OBJECT_NAME).AddComponent<Backend.Server>();
        Server = server;
        server.LoginSucceeded += OnLoginSucceeded;
        server.ConnectionFailed += OnConnectionFailed;
        server.PlayerInfoUpdated += OnPlayerInfoUpdated;
        KavraAuthCommunicator.AccountRegisterResponded += OnAccountRegisterResponded;
        PushService.Instance?.Attach(server);
        server.StartCommunicator();
    }

    private void DisposeServer()
    {
        KavraAuthCommunicator.AccountRegisterResponded -= OnAccountRegisterResponded;
        var server = Server;
        if (server == null)
        {
            return;
        }

        server.LoginSucceeded -= OnLoginSucceeded;
        server.ConnectionFailed -= OnConnectionFailed;
        server.PlayerInfoUpdated -= OnPlayerInfoUpdated;
        PushService.Instance?.Detach();
        Server = null;
        if (IsAlive(server))
        {
            server.Dispose();
        }

    }

    private void OnAccountRegisterResponded(string error_code, int user_id)
    {
        if (error_code == "ok")
        {
            PrefsStore.Instance?.SetString(PrefsKeys.Id, user_id.ToString(CultureInfo.InvariantCulture));
            AnalyticCore.Instance?.SetUserId();
            AnalyticCore.Instance?.CastServerRegister("success");
        }
        else
        {
            AnalyticCore.Instance?.CastServerRegister("fail");
        }
    }

    private void OnLoginSucceeded()
    {
        AnalyticCore.Instance?.CastServerLogin("success", "n/a");
        if (Server is { } server)
        {
            server.LoginSucceeded -= OnLoginSucceeded;
        }

        UpdateUserData();
        TryResolve();
    }

    private void OnConnectionFailed(bool will_restore)
    {
        AnalyticCore.Instance?.CastServerDisconnect();
        Log.Info("Connection failed");
        InvokeDelayedRealtime(RECONNECT_DELAY, () => Server?.Reconnect());
    }

    private void OnPlayerInfoUpdated(ExpandoObject data)
    {
        var playerData = Server?.Player?.PlayerData;
        var prefs = PrefsStore.Instance;
        if (playerData == null || prefs == null)
        {
            return;
        }

        var serverLevel = playerData.LastOpenedLevel;
        MainMessageBus.OnUserDataUpdated.Send(PlayerMergingData.From(playerData));
        var facebook = FacebookSdk.For(Runtime);
        if (facebook.IsInitialized && facebook.IsLoggedIn && playerData.FBBlob == null)
        {
            FetchFacebookProfile(facebook);
        }

        var current = prefs.GetInt(PrefsKeys.CurrentLevel, 0);
        if (current != serverLevel && !inResolve)
        {
            var storedId = prefs.GetString(PrefsKeys.Id, "0");
            if (oldID != null && oldID != storedId && facebook.IsInitialized && facebook.IsLoggedIn)
            {
                prefs.SetInt(PrefsKeys.DataResolve, 1);
                prefs.SetInt(PrefsKeys.ResolveLevel, serverLevel);
                prefs.SetString(PrefsKeys.ResolveEquipedItems, ItemIdList.ToJson(playerData.usingItems));
                TryResolve();
                SettleSwitch();
                return;
            }

            if (facebook.IsInitialized && facebook.IsLoggedIn && current >= serverLevel)
            {
                PushData(PrefsKeys.LastOpenedLevel, current + 1);
            }
        }

        if (!inResolve)
        {
            PushWhatIsAhead(playerData);
        }

        oldID = prefs.GetString(PrefsKeys.Id, "0");
        SetDaysFromStart(serverLevel);
        if (firstUpdate)
        {
            SetAdId();
        }

        AnalyticCore.Instance?.SetUserProperty("socialId", prefs.GetString(PrefsKeys.FbId, ""));
        firstUpdate = false;
        SettleSwitch();
    }

    private void FetchFacebookProfile(FacebookSdk facebook) => facebook.API(FACEBOOK_PROFILE_QUERY, reply =>
    {
        if (reply == null)
        {
            Log.Warning("[Network] the Facebook profile could not be read");
            return;
        }

        Log.Info("[Network] Facebook profile: " + reply);
        PushData(FACEBOOK_ATTRIBUTE, reply);
    });

    /// <summary>
    /// After the merge each owner holds at least the server's value; whatever the local copy has beyond it
    /// (progress made offline, or pushed while logged out) is written back so the server copy catches up.
    /// </summary>
    private void PushWhatIsAhead(UserData serverCopy)
    {
        var level = GameState.Instance.LastOpenedLevel;
        if (level > serverCopy.LastOpenedLevel)
        {
            PushData(PrefsKeys.LastOpenedLevel, level);
        }

        var coins = Currency.Instance.Count;
        if (coins != serverCopy.SoftCurrencyCount)
        {
            PushData(PrefsKeys.SoftCurrencyCount, coins);
        }

        var streak = PrizeController.Instance.CompletedLevelsForPrize;
        if (streak > serverCopy.CompletedLevelsForPrize)
        {
            PushData(PrefsKeys.CompletedLevelsForPrize, streak);
        }

        if (FindObjectOfType<VisualItems>() is { } wardrobe
            && (!wardrobe.UserItems.ToHashSet().SetEquals(serverCopy.items) || !wardrobe.EquipedItems.ToHashSet().SetEquals(serverCopy.usingItems)))
        {
            wardrobe.PushItems();
        }
    }

    private void OnConflictResolved(int level, string equipedItems)
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.DataResolve, 0);
        inResolve = false;
        GameState.Instance.SetDataFromUserResolve(level);
        FindObjectOfType<VisualItems>()?.SetDataFromUserResolve(equipedItems);
        SetAdId();
        MainMessageBus.OnUserDataChange.Send();
        SetDaysFromStart(level);
    }

    private void InvokeDelayedRealtime(float seconds, Action action) => StartRoutine(DelayedRealtime(seconds, action));

    private static IEnumerator DelayedRealtime(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

}
