using Brannok.Engine.Logging;

namespace Brannok.Game.Level;

/// <summary>
/// The one place the level flow asks for adverts, by placement name: interstitials at level start and
/// rewarded adverts for locked actions. Without an advert service no advert is ever ready: interstitials
/// are skipped and rewarded requests are answered "not paid out" at once.
/// </summary>
public static class LevelAdverts
{
    public static void ShowInterstitial(string location) => Log.Info("[LevelAdverts] no interstitial ready for " + location);

    public static void ShowRewarded(Action<bool> callback, string location)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[LevelAdverts] no rewarded advert ready for " + location);
        callback(false);
    }
}
