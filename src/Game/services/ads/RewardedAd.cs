using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Services.Ads;

/// <summary>
/// The rewarded placement: keeps one advert loaded (retrying with back-off), shows it on request and
/// calls the requester back with true when the reward was granted, or with false at once when no advert
/// is ready ("PopupAdsFail2" tells the player). An advert closed early calls nothing back.
/// </summary>
public sealed class RewardedAd : Component
{
    public const string NoAdvertPopup = "PopupAdsFail2";

    private static readonly SceneComponentCache<RewardedAd> s_instance = new();

    private AdUnit? _unit;
    private AdLoadRetry? _loader;
    private Action<bool>? _callback;
    private string _location = "";

    /// <summary>The placement of the loaded scenes, or null when there is none.</summary>
    public static RewardedAd? Instance => s_instance.Get();

    /// <summary>Whether a rewarded advert is ready, as of this frame or the last request.</summary>
    public static bool adIsLoaded => Instance?.IsLoaded ?? false;

    public string RewardedAdUnitId { get; set; } = AdBuildSettings.RewardedAdUnitId;

    /// <summary>Buttons offering rewarded adverts: interactable exactly while one is ready.</summary>
    public List<Button> adButtons { get; } = [];

    /// <summary>Puts a button that offers a rewarded advert under the readiness rule, at once.</summary>
    public void Register(Button button)
    {
        if (!adButtons.Contains(button))
        {
            adButtons.Add(button);
        }

        button.Interactable = IsLoaded;
    }

    /// <summary>Hands the button back to its owner; its interactable state is left as it is.</summary>
    public void Unregister(Button button) => adButtons.Remove(button);

    public bool IsLoaded { get; private set; }

    /// <summary>The advert on screen has granted its reward.</summary>
    public bool success { get; private set; }

    public int rewardedRetryAttempt => _loader?.RetryAttempt ?? 0;

    /// <summary>Placement of the advert on screen, or of the last one shown.</summary>
    public string Location => _location;

    public void InitializeRewardedAds()
    {
        if (_unit is not null)
        {
            return;
        }

        _unit = AdService.For(Runtime).Unit(RewardedAdUnitId, AdFormat.Rewarded);
        _loader = new AdLoadRetry(this, _unit);
        _unit.Loaded += OnRewardedAdLoaded;
        _unit.LoadFailed += OnRewardedAdLoadFailed;
        _unit.DisplayFailed += OnRewardedAdDisplayFailed;
        _unit.Displayed += OnRewardedAdDisplayed;
        _unit.Clicked += OnRewardedAdClicked;
        _unit.Closed += OnRewardedAdHidden;
        _unit.RewardGranted += OnRewardedAdReceivedReward;
        LoadRewardedAd();
    }

    /// <summary>
    /// Shows a rewarded advert for <paramref name="location"/>. While an advert is already on screen the
    /// request is ignored, so a repeated press cannot take over the running advert's callback or unpause the game.
    /// </summary>
    public void ShowAd(Action<bool> callback, string location)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (AdService.For(Runtime).ScreenOnShow is not null)
        {
            Log.Warning($"[RewardedAd] An advert is already on screen; the request from {location} is ignored");
            return;
        }

        _callback = callback;
        IsLoaded = _unit?.IsReady ?? false;
        if (IsLoaded)
        {
            _location = location;
            success = false;
            Time.TimeScale = 0f;
            _unit!.Show(location);
            return;
        }

        _callback = null;
        callback(false);
        Popups.Show(NoAdvertPopup);
    }

    protected override void Update()
    {
        IsLoaded = _unit?.IsReady ?? false;
        adButtons.RemoveAll(button => !IsAlive(button));
        foreach (var button in adButtons)
        {
            button.Interactable = IsLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (_unit is null)
        {
            return;
        }

        _unit.Loaded -= OnRewardedAdLoaded;
        _unit.LoadFailed -= OnRewardedAdLoadFailed;
        _unit.DisplayFailed -= OnRewardedAdDisplayFailed;
        _unit.Displayed -= OnRewardedAdDisplayed;
        _unit.Clicked -= OnRewardedAdClicked;
        _unit.Closed -= OnRewardedAdHidden;
        _unit.RewardGranted -= OnRewardedAdReceivedReward;
    }

    private void LoadRewardedAd() => _loader?.Load();

    private void OnRewardedAdLoaded() => _loader?.OnLoaded();

    private void OnRewardedAdLoadFailed(AdErrorCode code) => _loader?.OnLoadFailed();

    private void OnRewardedAdDisplayFailed(AdErrorCode code)
    {
        _callback = null;
        Time.TimeScale = 1f;
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayed() => Log.Info($"[RewardedAd] Displayed at {_location}");

    private void OnRewardedAdClicked() => Log.Info($"[RewardedAd] Clicked at {_location}");

    private void OnRewardedAdReceivedReward()
    {
        success = true;
        var callback = _callback;
        _callback = null;
        if (callback is null)
        {
            Log.Error("RewarderAd - There is no callback on ad reward :(");
            return;
        }

        callback(true);
    }

    private void OnRewardedAdHidden()
    {
        Time.TimeScale = 1f;
        var level = PrefsStore.Instance?.GetInt(PrefsKeys.CurrentLevel, 1) ?? 1;
        AnalyticCore.Instance?.CastAdShown("REWARDED", success ? "success" : "cancel", level, 0, _location);
        if (!success)
        {
            // Closed before its end: no reward, and the player should know why nothing happened.
            Popups.Show(AdClosedEarlyPopup.PopupName);
        }

        success = false;
        _callback = null;
        LoadRewardedAd();
    }
}
