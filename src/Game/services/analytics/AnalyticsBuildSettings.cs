namespace Brannok.Services.Analytics;

/// <summary>The analytics API keys of this build, one per profile.</summary>
public static class AnalyticsBuildSettings
{
    public const string LiveApiKey = "5b0e9c2f7a1d4e3b8c6f0a2d9e4b7c1f";
    public const string TestApiKey = "c3a8f1e6d2b94c07a5e1f8d3b6c2a9e4";
}
