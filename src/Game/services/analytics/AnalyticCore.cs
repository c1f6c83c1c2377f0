using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.PlayerData;

namespace Brannok.Services.Analytics;

/// <summary>
/// The game's product-analytics reporter: one method per event, each building the event's properties in a
/// fixed order and adding the three common ones ("day", "installDate", "levelBest") read from the store.
/// Events go to the analytics service (queued on disk, sent to the backend) and are raised as
/// <see cref="EventLogged"/>. The first reporter registered stays; later ones destroy themselves.
/// </summary>
public sealed class AnalyticCore : Component
{
    private static readonly RuntimeLocal<AnalyticCore?> s_registered = new();
    private static readonly SceneComponentCache<AnalyticCore> s_inScene = new();

    private bool _initialized;

    /// <summary>The registered reporter, else the one found in the loaded scenes; null when there is none.</summary>
    public static AnalyticCore? Instance => s_registered.Value is { IsDestroyed: false } registered ? registered : s_inScene.Get();

    /// <summary>The analytics service; made from the runtime's data folder when not set before the start.</summary>
    public IAnalyticsSdk? Sdk { get; set; }

    /// <summary>An event went out: its name and its properties in the order they were added (common ones last).</summary>
    public event Action<string, IReadOnlyList<KeyValuePair<string, object>>>? EventLogged;

    /// <summary>A numeric user property was added to: its name and the amount.</summary>
    public event Action<string, int>? UserPropertyAdded;

    /// <summary>A user property was set: its name and value.</summary>
    public event Action<string, object>? UserPropertySet;

    public void Init()
    {
        _initialized = true;
        Sdk ??= CreateSdk();
        if (Sdk == null)
        {
            return;
        }

        Sdk.EnableSessionEvents();
        Sdk.EnableLogging();
        var apiKey = TestLogic.Instance is { InTestMode: true } ? AnalyticsBuildSettings.TestApiKey : AnalyticsBuildSettings.LiveApiKey;
        var userId = StoredString(PrefsKeys.Id, "");
        if (userId.Length != 0)
        {
            Sdk.Initialize(apiKey, userId);
        }
        else
        {
            Sdk.Initialize(apiKey);
        }
    }

    public void SetUserId() => Sdk?.SetUserId(StoredString(PrefsKeys.Id, ""));

    /// <summary>After each attribute update and conflict choice, with the highest unlocked level.</summary>
    public void RefreshFields(int level)
    {
        SetUserProperty("day", StoredInt(PrefsKeys.Day, 0));
        SetUserProperty("installDate", StoredString(PrefsKeys.InstallDate, ""));
        SetUserProperty("locale", Runtime.Platform?.Language.ToString() ?? "Unknown");
        SetUserProperty("dev", TestLogic.Instance is { InTestMode: true } ? "True" : "False");
        SetUserProperty("levelBest", StoredInt(PrefsKeys.LastOpenedLevel, 1));
        AddUserProperty("gamesWon", level - 1);
    }

    public void CastServerRegister(string result) => Send("Server register", ("result", result));

    public void CastServerConnect(string result) => Send("Server connect", ("result", result));

    public void CastServerLogin(string result, string type) => Send("Server login", ("result", result), ("type", type));

    public void CastServerDisconnect() => Send("Server disconnect");

    /// <summary>Once per launch, when the lobby starts or the first level scene has loaded.</summary>
    public void CastAppStarrted() => Send("App started");

    /// <summary>The privacy-policy popup opened.</summary>
    public void CastPolicyShown() => Send("Terms and Conditions");

    public void CastCurrencyIncreased(string location, int value) => Send("Currency increased", ("location", location), ("value", value));

    public void CastCurrencyDecreased(string location, int value) => Send("Currency decreased", ("location", location), ("value", value));

    /// <summary>A market item bought for coins; sent just before the coin removal's own event.</summary>
    public void CastItemBought(int id, string groupId, int price, int level)
        => Send("Currency decreased", ("id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("groupId", groupId), ("price", price), ("level", level));

    /// <summary>A level scene has loaded; "version" is the level set inside the application.</summary>
    public void CastLevelStart(int level)
        => Send("Level start", [new("level", level)], [new("version", StoredInt(PrefsKeys.LocalImagesVersion, 0))]);

    /// <summary>A level was won ("WIN") or the application was paused during it ("BREAK").</summary>
    public void CastLevelFinish(string result, int level, int progress, int time)
        => Send("Level finish", ("result", result), ("level", level), ("progress", progress), ("time", time));

    /// <summary>A wrong choice in a level; <paramref name="stage"/> counts from 1. Feeds the operator's funnel of fails per stage.</summary>
    public void CastLevelFail(int level, int stage) => Send("Level fail", ("level", level), ("stage", stage));

    /// <summary>A window was shown: "Level selector", "Rate us" or "settingsPopUp".</summary>
    public void CastWindowShown(string type)
    {
        if (!_initialized)
        {
            Init();
        }

        Send("Window shown", ("type", type));
    }

    /// <summary>An advert was closed; <paramref name="sublevel"/> and <paramref name="location"/> are not reported.</summary>
    public void CastAdShown(string type, string result, int level, int sublevel, string location)
        => Send("Ad shown", ("type", type), ("level", level), ("result", result));

    public void CastSocialNetworklogin(string name, string result) => Send("Social network login", ("name", name), ("result", result));

    /// <summary>The rating prompt opened ("shown") or was answered ("no", "later", "feedback", "yes").</summary>
    public void CastRateUs(string result) => Send("Rate us", ("result", result));

    /// <summary>The game was opened from a notification: "push" with its data, or "local" with its id.</summary>
    public void NotifyReceived(string type, string payload) => Send("Notify received", ("type", type), ("payload", payload));

    /// <summary>A login answered with a user id other than the stored one.</summary>
    public void CastChangeUser(string toUser) => Send("Change profile", ("toUser", toUser));

    /// <summary>Reports a fault of the game itself (a text look-up before the strings were loaded, a failed strings download).</summary>
    public void CastError(string text) => Send("Error", ("text", text));

    public void AddUserProperty(string name, int value)
    {
        Sdk?.AddToUserProperty(name, value);
        UserPropertyAdded?.Invoke(name, value);
    }

    public void SetUserProperty(string name, int value)
    {
        Sdk?.SetUserProperty(name, value);
        UserPropertySet?.Invoke(name, value);
    }

    public void SetUserProperty(string name, string value)
    {
        Sdk?.SetUserProperty(name, value);
        UserPropertySet?.Invoke(name, value);
    }

    protected override void Awake()
    {
        if (s_registered.Value is { IsDestroyed: false, IsDestroyRequested: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }

        s_registered.Value = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!_initialized)
        {
            Init();
        }
    }

    protected override void Update()
    {
        if (Sdk is ProductAnalytics service)
        {
            service.Url = AnalyticsEndpoint.Url;
            service.Pump(Time.UnscaledTime);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (Sdk is ProductAnalytics service)
        {
            service.EndSession();
        }
    }

    private static int StoredInt(string key, int defaultValue) => PrefsStore.Instance?.GetInt(key, defaultValue) ?? defaultValue;

    private static string StoredString(string key, string defaultValue) => PrefsStore.Instance?.GetString(key, defaultValue) ?? defaultValue;

    private ProductAnalytics? CreateSdk()
    {
        if (Runtime.Platform is not { } platform)
        {
            return null;
        }

        var queue = new AnalyticsQueueFile(platform.Paths.DataDirectory, Runtime.Logger);
        return new ProductAnalytics(queue, new HttpAnalyticsTransport(Runtime.Logger), platform.DeviceId, Runtime.Logger);
    }

    private void Send(string name, params (string Key, object Value)[] properties)
        => Send(name, [.. properties.Select(p => new KeyValuePair<string, object>(p.Key, p.Value))], []);

    /// <summary>Own properties, then the common ones, then any that follow them; an event without properties goes without a map.</summary>
    private void Send(string name, KeyValuePair<string, object>[] own, KeyValuePair<string, object>[] after)
    {
        if (own.Length == 0)
        {
            Sdk?.LogEvent(name);
            EventLogged?.Invoke(name, []);
            return;
        }

        KeyValuePair<string, object>[] properties =
        [
            .. own,
            new("day", StoredInt(PrefsKeys.Day, 0)),
            new("installDate", StoredString(PrefsKeys.InstallDate, "n/a")),
            new("levelBest", StoredInt(PrefsKeys.LastOpenedLevel, 1)),
            .. after,
        ];
        Sdk?.LogEvent(name, properties);
        EventLogged?.Invoke(name, properties);
    }
}
