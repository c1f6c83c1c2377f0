using Brannok.Engine;
using Brannok.Game.Content;

namespace Brannok.Services.Analytics;

/// <summary>Where analytics batches are posted: the backend's "/analytics/batch"; empty without a backend, so events wait in the queue.</summary>
public static class AnalyticsEndpoint
{
    public const string BatchPath = "/analytics/batch";

    private static readonly RuntimeLocal<string> s_url = new(_ => "");

    public static string Url
    {
        get => s_url.Value;
        set => s_url.Value = value ?? "";
    }

    /// <summary>The batch address on the same server as a content base URL such as "http://127.0.0.1:10180/content/".</summary>
    public static string OnServerOf(string contentBaseUrl)
        => ContentServer.OnSameServer(contentBaseUrl, BatchPath);
}
