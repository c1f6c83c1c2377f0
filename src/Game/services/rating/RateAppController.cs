/*
 * Decides whether the rating question may be asked now and, if so, hands the localised texts and
 * support address to the store-review service. ShowRateAppDialog asks that service first, reports
 * the showing to analytics, sets SupportEmail from MailtoAddress, then requests the review with
 * the caller's callback.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Services.Analytics;

namespace Brannok.Services.Rating;

/// <summary>The in-app rating prompt: the store-review dialog with the localised texts and the support address.</summary>
public static class RateAppController
{
    public static void ShowRateAppDialog(Action<StoreReviewAnswer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[RateAppController] ShowRateAppDialog");
        var review = StoreReview.For(EngineRuntime.Current);
        // False within a day of the last request or once the player has rated or refused; the
        // callback is then not called at all.
        if (!review.CanRequestReview())
        {
            return;
        }

        AnalyticCore.Instance?.CastRateUs("shown");
        var texts = new RateDialogTexts(
            LocaleManager.GetString("RATE_APP_Title"),
            LocaleManager.GetString("RATE_APP_Message"),
            LocaleManager.GetString("RATE_APP_LowRatingMessage"),
            LocaleManager.GetString("RATE_APP_HighRatingMessage"),
            LocaleManager.GetString("RATE_APP_PostponeButtonText"),
            LocaleManager.GetString("RATE_APP_RefuseButtonText"),
            LocaleManager.GetString("RATE_APP_RateButtonText"),
            LocaleManager.GetString("RATE_APP_CancelButtonText"),
            LocaleManager.GetString("RATE_APP_FeedbackButtonText"));
        // Set before the request, because the dialog's feedback answer reads the address back from
        // this same per-runtime service.
        review.SupportEmail = MailtoAddress(LocaleManager.GetString("RATE_APP_EMAIL"), LocaleManager.GetString("RATE_APP_EMAIL_SUBJECT"), LocaleManager.GetString("RATE_APP_EMAIL_BODY"));
        Log.Info("mailto string: " + review.SupportEmail);
        review.RequestReview(texts, callback);
    }

    /// <summary>The address with "?subject=" and "&amp;body=" when it has a subject; the body only goes with a subject.</summary>
    public static string MailtoAddress(string email, string subject, string body)
    {
        if (email.Length == 0 || subject.Length == 0)
        {
            return email;
        }

        // Escaping keeps spaces, "&" and "?" in the text from breaking the query: the subject "Hi
        // there" becomes "?subject=Hi%20there".
        var address = email + "?subject=" + Uri.EscapeDataString(subject);
        return body.Length == 0 ? address : address + "&body=" + Uri.EscapeDataString(body);
    }
}
