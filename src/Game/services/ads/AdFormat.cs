namespace Brannok.Services.Ads;

/// <summary>The two kinds of full-screen advert the service serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}
