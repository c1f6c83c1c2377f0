using Brannok.Engine.Logging;

namespace Brannok.Services.Rating;

/// <summary>
/// The in-app rating prompt. The desktop build has no store-review service, which is the case of a
/// rating that cannot be requested now: nothing is shown and the callback is not called.
/// </summary>
public static class RateAppController
{
    public static void ShowRateAppDialog(Action<StoreReviewAnswer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[RateAppController] ShowRateAppDialog");
    }
}
