namespace Brannok.Services.Ads;

/// <summary>Why an advert did not load or could not be displayed.</summary>
public enum AdErrorCode
{
    /// <summary>The service had no advert to offer.</summary>
    NoFill = 204,

    /// <summary>The service has not finished initialising.</summary>
    NotInitialized = -1,

    /// <summary>Show was asked of a unit with no loaded advert.</summary>
    NotReady = -2,

    /// <summary>Another advert is already on screen.</summary>
    AnotherAdShowing = -3,
}
