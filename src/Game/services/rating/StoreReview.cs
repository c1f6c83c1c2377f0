using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.Platform;
using Brannok.Services.Links;

namespace Brannok.Services.Rating;

/// <summary>
/// Our store-review service, one per runtime: an in-game rating dialog. A rating may be requested at most
/// once a day, and never again once the player has rated or refused; both are kept in the platform
/// key-value store. Feedback opens the support address in the desktop's mail program, or shows it.
/// </summary>
public sealed class StoreReview
{
    public const string LAST_ASKED_KEY = "storeReview.lastAsked";
    public const string CLOSED_KEY = "storeReview.closed";
    public static readonly TimeSpan MIN_INTERVAL = TimeSpan.FromDays(1);

    private static readonly RuntimeLocal<StoreReview> s_services = new(static r => new StoreReview(r));

    private readonly EngineRuntime _runtime;

    private StoreReview(EngineRuntime runtime) => _runtime = runtime;

    public static StoreReview For(EngineRuntime runtime) => s_services.Get(runtime);

    /// <summary>The wall clock of the once-a-day rule; tests put a fake one in.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The support address the feedback answer writes to, a "mailto" address without the scheme (query allowed).</summary>
    public string SupportEmail { get; set; } = "";

    private static KeyValueStore Store => Application.KeyValueStore;

    public bool CanRequestReview()
    {
        if (Store.GetInt(CLOSED_KEY, 0) == 1)
        {
            return false;
        }

        var last = Store.GetString(LAST_ASKED_KEY, "");
        return !long.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked)
            || Clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(asked) >= MIN_INTERVAL;
    }

    /// <summary>Shows the dialog with <paramref name="texts"/>; <paramref name="callback"/> gets the player's answer once.</summary>
    public void RequestReview(RateDialogTexts texts, Action<StoreReviewAnswer> callback)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(callback);
        Store.SetString(LAST_ASKED_KEY, Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        RateAppPopup.Show(_runtime, texts, answer =>
        {
            if (answer is StoreReviewAnswer.Rate or StoreReviewAnswer.Refuse)
            {
                Store.SetInt(CLOSED_KEY, 1);
            }

            callback(answer);
        });
    }

    /// <summary>Opens the support address in the mail program; false when none took it (the dialog then shows it).</summary>
    public bool SendFeedback() => SupportEmail.Length > 0 && ExternalLinks.For(_runtime).Open("mailto:" + SupportEmail);

    /// <summary>The bare address of <see cref="SupportEmail"/>, without its query.</summary>
    public string SupportAddress => SupportEmail.Split('?', 2)[0];
}
