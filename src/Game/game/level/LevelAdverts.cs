using Brannok.Services.Ads;

namespace Brannok.Game.Level;

/// <summary>
/// The one place the level flow asks for adverts, by placement name: interstitials at level start and
/// rewarded adverts for locked actions. Without the advert placements no advert is ever ready:
/// interstitials are skipped and rewarded requests are answered "not paid out" at once.
/// </summary>
public static class LevelAdverts
{
    public static void ShowInterstitial(string location) => InterstitialAd.Instance?.ShowAd(location);

    public static void ShowRewarded(Action<bool> callback, string location)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (RewardedAd.Instance is { } rewarded)
        {
            rewarded.ShowAd(callback, location);
        }
        else
        {
            callback(false);
        }
    }
}
