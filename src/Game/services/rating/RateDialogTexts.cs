namespace Brannok.Services.Rating;

/// <summary>The texts of the store-review rating dialog, already in the player's language.</summary>
public sealed record RateDialogTexts(
    string Title,
    string Message,
    string LowRatingMessage,
    string HighRatingMessage,
    string PostponeButtonText,
    string RefuseButtonText,
    string RateButtonText,
    string CancelButtonText,
    string FeedbackButtonText);
