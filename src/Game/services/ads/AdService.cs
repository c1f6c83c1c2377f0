using Brannok.Engine;

namespace Brannok.Services.Ads;

/// <summary>
/// The game's local advert service, one per runtime: it takes a key, initialises, records consent and
/// serves interstitial and rewarded ad units whose adverts are house adverts shown full screen.
/// Its timing runs on the runtime's unscaled time, so it goes on while the game is paused and is
/// virtual in tests. Listener failures are logged and never reach the service.
/// </summary>
public sealed class AdService
{
    private static readonly RuntimeLocal<AdService?> s_service = new();

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, AdUnit> _units = new(StringComparer.Ordinal);
    private readonly Queue<Action> _notifications = new();
    private bool _initializing;
    private AdServiceDriver? _driver;

    private AdService(EngineRuntime runtime)
    {
        _runtime = runtime;
        Settings = AdServiceSettings.Load(runtime.Platform?.Paths.DataDirectory, runtime.Logger);
    }

    public static AdService Current => For(EngineRuntime.Current);

    public static AdService For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var service = s_service.Get(runtime);
        if (service is null)
        {
            service = new AdService(runtime);
            s_service.Set(runtime, service);
        }

        return service;
    }

    public AdServiceSettings Settings { get; }

    public string? SdkKey { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The user's consent to personalised adverts, once reported.</summary>
    public bool? HasUserConsent { get; private set; }

    /// <summary>The advert on screen, if any.</summary>
    public AdScreen? ScreenOnShow { get; private set; }

    public event Action? InitializationFinished;

    public void SetSdkKey(string sdkKey)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sdkKey);
        SdkKey = sdkKey;
    }

    /// <summary>Initialises on a later frame and then raises <see cref="InitializationFinished"/>; needs the key first.</summary>
    public void Initialize()
    {
        if (SdkKey is null)
        {
            _runtime.Logger.Error("[AdService] Cannot initialise without an SDK key");
            return;
        }

        if (IsInitialized || _initializing)
        {
            return;
        }

        _initializing = true;
        Deliver(() =>
        {
            IsInitialized = true;
            _initializing = false;
            InitializationFinished?.Invoke();
        });
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>The unit of that id, created on first use; one id serves one format.</summary>
    public AdUnit Unit(string unitId, AdFormat format)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(unitId);
        if (_units.TryGetValue(unitId, out var unit))
        {
            return unit.Format == format
                ? unit
                : throw new ArgumentException($"Ad unit '{unitId}' is a {unit.Format} unit, not {format}.", nameof(format));
        }

        unit = new AdUnit(this, unitId, format);
        _units.Add(unitId, unit);
        return unit;
    }

    /// <summary>Queues a notification for the next frame.</summary>
    internal void Deliver(Action notification)
    {
        _notifications.Enqueue(notification);
        Wake();
    }

    /// <summary>Makes sure the per-frame driver exists.</summary>
    internal void Wake()
    {
        if (EngineObject.IsAlive(_driver) && !_driver!.IsDestroyRequested)
        {
            return;
        }

        using var scope = _runtime.MakeCurrent();
        var host = new GameObject("[AdService]");
        EngineObject.DontDestroyOnLoad(host);
        _driver = host.AddComponent<AdServiceDriver>();
        _driver.Service = this;
    }

    internal AdScreen OpenScreen(AdUnit unit, string placement)
    {
        using var scope = _runtime.MakeCurrent();
        ScreenOnShow = AdScreen.Open(unit, placement, Settings);
        return ScreenOnShow;
    }

    internal void ScreenClosed(AdScreen screen)
    {
        if (ReferenceEquals(ScreenOnShow, screen))
        {
            ScreenOnShow = null;
        }
    }

    internal void Tick(double unscaledDelta)
    {
        foreach (var unit in _units.Values)
        {
            unit.Tick(unscaledDelta);
        }

        // Only what was queued before this frame: a listener that queues more waits for the next frame.
        for (var count = _notifications.Count; count > 0; count--)
        {
            var notification = _notifications.Dequeue();
            try
            {
                notification();
            }
            catch (Exception exception)
            {
                _runtime.Logger.Exception(exception, "[AdService] Advert listener");
            }
        }
    }
}
