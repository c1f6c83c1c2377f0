namespace Brannok.Services.Ads;

/// <summary>The advert service key and ad unit ids of this build.</summary>
public static class AdBuildSettings
{
    public const string SdkKey = "pTyGJMuHbEL31IeL2HPcHyGcFRl1SPnXNYvMIHa-2o76umfXfKm-r5kJP1VrT_1FJors-6ILi8IHn5kxsC7tVO";

    public const string InterstitialAdUnitId = "f16947ccf25ec84d";

    public const string RewardedAdUnitId = "8dbc74254770f589";
}
