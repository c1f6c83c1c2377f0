using Brannok.Engine;
using Brannok.Game.Content;
using Kavra.Core.Dynamic;

namespace Brannok.PlayerData.Backend;

/// <summary>
/// Where the game's backend client finds its servers, set at start-up from "--backend": the embedded
/// backend's configuration map, the address of a running backend's "/client-config.json", or nothing
/// (offline, also when nothing was set).
/// </summary>
public static class BackendEndpoint
{
    public const string CLIENT_CONFIG_PATH = "/client-config.json";

    private static readonly RuntimeLocal<Choice> s_choice = new(_ => new Choice(BackendSource.None, null, ""));

    public static BackendSource Source => s_choice.Value.Source;

    /// <summary>The configuration map of a backend hosted in this process.</summary>
    public static ExpandoObject? Configuration => s_choice.Value.Configuration;

    /// <summary>The "/client-config.json" address of a running backend.</summary>
    public static string ConfigurationUrl => s_choice.Value.Url;

    public static void UseEmbedded(ExpandoObject configuration) => s_choice.Value = new Choice(BackendSource.Embedded, configuration ?? throw new ArgumentNullException(nameof(configuration)), "");

    public static void UseRemote(string configurationUrl) => s_choice.Value = new Choice(BackendSource.Remote, null, configurationUrl);

    public static void UseNone() => s_choice.Value = new Choice(BackendSource.None, null, "");

    /// <summary>The configuration address of a backend whose HTTP server serves content at <paramref name="contentBaseUrl"/>.</summary>
    public static string ConfigurationUrlOf(string contentBaseUrl)
        => ContentServer.OnSameServer(contentBaseUrl, CLIENT_CONFIG_PATH);

    private sealed record Choice(BackendSource Source, ExpandoObject? Configuration, string Url);
}
