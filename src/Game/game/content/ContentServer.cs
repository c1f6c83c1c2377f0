using Brannok.Engine;

namespace Brannok.Game.Content;

/// <summary>
/// Where levels beyond the packed ones come from: the content server's base URL (ending with "/"), set at
/// start-up from "--backend"; empty when the game runs without a server.
/// </summary>
public static class ContentServer
{
    private static readonly RuntimeLocal<string> s_baseUrl = new(_ => "");

    public static string BaseUrl
    {
        get => s_baseUrl.Value;
        set => s_baseUrl.Value = NormaliseBaseUrl(value);
    }

    /// <summary>Adds the final "/" the loader's file names are appended to.</summary>
    public static string NormaliseBaseUrl(string? url)
        => string.IsNullOrWhiteSpace(url) ? "" : url.EndsWith('/') ? url : url + "/";
}
