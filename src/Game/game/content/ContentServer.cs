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

    /// <summary>
    /// The address of <paramref name="path"/> (from the server's root) on the HTTP server that serves content at
    /// <paramref name="contentBaseUrl"/>, such as "http://127.0.0.1:10180/content/"; empty when that is no http(s) URL.
    /// </summary>
    public static string OnSameServer(string contentBaseUrl, string path)
        => Uri.TryCreate(contentBaseUrl, UriKind.Absolute, out var content) && content.Scheme is "http" or "https"
            ? new Uri(content, path).ToString()
            : "";

    /// <summary>Adds the final "/" the loader's file names are appended to.</summary>
    public static string NormaliseBaseUrl(string? url)
        => string.IsNullOrWhiteSpace(url) ? "" : url.EndsWith('/') ? url : url + "/";
}
