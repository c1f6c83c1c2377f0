using System.Globalization;
using Kavra.Core.Dynamic;

namespace Brannok.PlayerData.Backend;

/// <summary>
/// One column of the client configuration: the servers and client key of the test or the live backend.
/// The hosts and keys are settings ("network.json" beside the executable); the ports follow the profile.
/// </summary>
public sealed record NetworkProfile(string Host, string ClientKey, int AuthPort, int ServerPort)
{
    public const string SETTINGS_FILE = "network.json";

    public static NetworkProfile Test(NetworkSettings settings) => new(settings.TestHost, settings.TestClientKey, 10000, 10100);

    public static NetworkProfile Live(NetworkSettings settings) => new(settings.LiveHost, settings.LiveClientKey, 15000, 15100);

    /// <summary>The map the backend client's configuration is built from.</summary>
    public ExpandoObject ToConfiguration() => new()
    {
        ["kavra_client_key"] = ClientKey,
        ["auth"] = Endpoint(AuthPort),
        ["server"] = Endpoint(ServerPort),
    };

    private ExpandoObject Endpoint(int port) => new()
    {
        ["host"] = Host,
        ["port"] = port,
        ["websocket"] = string.Create(CultureInfo.InvariantCulture, $"wss://{Host}/wss_{port}/"),
    };
}
