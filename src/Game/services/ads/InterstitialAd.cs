using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Services.Ads;

/// <summary>
/// The interstitial placement: keeps one advert loaded (retrying with back-off) and shows it at the
/// level flow's opportunities, at most once per <see cref="MinimumInterval"/> seconds after the last
/// one closed. The game is paused while it is on screen.
/// </summary>
public sealed class InterstitialAd : Component
{
    public const int MinimumInterval = 30;

    private static readonly SceneComponentCache<InterstitialAd> s_instance = new();

    private AdUnit? _unit;
    private AdLoadRetry? _loader;
    private string _location = "";

    /// <summary>The placement of the loaded scenes, or null when there is none.</summary>
    public static InterstitialAd? Instance => s_instance.Get();

    public string InterstitialAdUnitId { get; set; } = AdBuildSettings.InterstitialAdUnitId;

    /// <summary>When the last interstitial was closed; the minimum date until then.</summary>
    public DateTimeOffset viewedTime { get; private set; } = DateTimeOffset.MinValue;

    public int interstitialRetryAttempt => _loader?.RetryAttempt ?? 0;

    /// <summary>The next opportunity is skipped once.</summary>
    public bool notShowngNextTime { get; private set; }

    /// <summary>Placement of the interstitial on screen, or of the last one shown.</summary>
    public string Location => _location;

    public void InitializeInterstitialAds()
    {
        if (_unit is not null)
        {
            return;
        }

        _unit = AdService.For(Runtime).Unit(InterstitialAdUnitId, AdFormat.Interstitial);
        _loader = new AdLoadRetry(this, _unit);
        _unit.Loaded += OnInterstitialLoaded;
        _unit.LoadFailed += OnInterstitialLoadFailed;
        _unit.DisplayFailed += OnInterstitialDisplayFailed;
        _unit.Closed += OnInterstitialHidden;
        LoadInterstitial();
    }

    /// <summary>Shows an interstitial if one is ready and the last closed at least 30 s ago (both skipped in advert test mode).</summary>
    public void ShowAd(string location)
    {
        // Another advert on screen keeps the game paused; a second one would only fail to display and unpause it.
        if (AdService.For(Runtime).ScreenOnShow is not null)
        {
            return;
        }

        // Whole seconds, kept in a double: from the minimum date they do not fit an int.
        var elapsed = Math.Truncate((Runtime.TimeProvider.GetUtcNow() - viewedTime).TotalSeconds);
        var ready = _unit?.IsReady ?? false;
        if ((elapsed < MinimumInterval || !ready) && !TestLogic.InAdtest)
        {
            return;
        }

        if (notShowngNextTime)
        {
            notShowngNextTime = false;
            return;
        }

        if (_unit is null)
        {
            return;
        }

        _location = location;
        Time.TimeScale = 0f;
        _unit.Show(location);
    }

    /// <summary>Skips the next interstitial opportunity once.</summary>
    public void SetNotShowTrigger() => notShowngNextTime = true;

    protected override void OnDestroy()
    {
        if (_unit is null)
        {
            return;
        }

        _unit.Loaded -= OnInterstitialLoaded;
        _unit.LoadFailed -= OnInterstitialLoadFailed;
        _unit.DisplayFailed -= OnInterstitialDisplayFailed;
        _unit.Closed -= OnInterstitialHidden;
    }

    private void LoadInterstitial() => _loader?.Load();

    private void OnInterstitialLoaded() => _loader?.OnLoaded();

    private void OnInterstitialLoadFailed(AdErrorCode code) => _loader?.OnLoadFailed();

    private void OnInterstitialDisplayFailed(AdErrorCode code)
    {
        Log.Error("Interstitial failed to display with error code: " + (int)code);
        Time.TimeScale = 1f;
        LoadInterstitial();
    }

    private void OnInterstitialHidden()
    {
        Time.TimeScale = 1f;
        var level = PrefsStore.Instance?.GetInt(PrefsKeys.CurrentLevel, 0) ?? 0;
        AnalyticCore.Instance?.CastAdShown("INTERSTITIAL", "", level + 1, 0, _location);
        viewedTime = Runtime.TimeProvider.GetUtcNow();
        LoadInterstitial();
    }
}
