using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>
/// Starts the advert service and, once it has initialised, the two placements on the same object.
/// The ads object survives scene loads.
/// </summary>
public sealed class AdController : Component
{
    private AdService? _service;

    public InterstitialAd? interstitialAd { get; private set; }

    public RewardedAd? rewardedAd { get; private set; }

    public string SdkKey { get; set; } = AdBuildSettings.SdkKey;

    /// <summary>Builds the ads object: this controller and both placements with this build's settings.</summary>
    public static AdController CreateAdsObject(string name = "Ads")
    {
        var ads = new GameObject(name);
        ads.AddComponent<InterstitialAd>();
        ads.AddComponent<RewardedAd>();
        return ads.AddComponent<AdController>();
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        interstitialAd = GetComponent<InterstitialAd>();
        rewardedAd = GetComponent<RewardedAd>();
        if (!PopupManager.For(Runtime).IsRegistered(RewardedAd.NoAdvertPopup))
        {
            Popups.Register(RewardedAd.NoAdvertPopup, NoAdvertPopup.Create);
        }

        PopupKit.RegisterOnce(Runtime, AdClosedEarlyPopup.PopupName, AdClosedEarlyPopup.Create);

        _service = AdService.For(Runtime);
        _service.InitializationFinished += OnSdkInitialized;
        _service.SetSdkKey(SdkKey);
        _service.Initialize();
    }

    protected override void OnDestroy()
    {
        if (_service is not null)
        {
            _service.InitializationFinished -= OnSdkInitialized;
        }
    }

    private void OnSdkInitialized()
    {
        _service!.SetHasUserConsent(true);
        interstitialAd?.InitializeInterstitialAds();
        rewardedAd?.InitializeRewardedAds();
    }
}
