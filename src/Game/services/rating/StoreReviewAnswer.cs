namespace Brannok.Services.Rating;

/// <summary>The player's answer to the store-review rating dialog.</summary>
public enum StoreReviewAnswer
{
    Refuse,
    Postpone,
    Feedback,
    Rate,
}
