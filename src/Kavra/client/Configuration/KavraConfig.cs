using Kavra.Core.Dynamic;


namespace Kavra.Client;

/// <summary>
/// The process-wide backend configuration: client key, server addresses, remote-table locations and the
/// application description. Filled once at start-up by <see cref="Init"/>; read through <see cref="Instance"/>.
/// </summary>
public sealed class KavraConfig
{
    /// <summary>The service server used when the configuration map names none: the development backend on this machine.</summary>
    public const string DEFAULT_SERVICE_WEBSOCKET = "wss://127.0.0.1/wss_11000/";

    internal KavraConfig()
    {
    }

    public static KavraConfig Instance { get; } = new();

    public bool debug { get; set; }

    public string? kavra_client_key { get; set; }

    public string? kavra_app_info { get; set; }

    public KavraServerConfig? server { get; set; }

    public KavraServerConfig? auth { get; set; }

    public string kavra_service_websocket { get; set; } = DEFAULT_SERVICE_WEBSOCKET;

    public List<string> tables_path { get; } = [];

    /// <summary>Where the application description comes from; the game may set its own before <see cref="Init"/>.</summary>
    public ApplicationIdentity Application { get; set; } = ApplicationIdentity.FromRunningProcess();

    /// <summary>
    /// Fills the configuration from a map with "kavra_client_key", "kavra_service_websocket", "server", "auth" and
    /// "tables_path". A port that is not a number fails with <see cref="FormatException"/>, a table location that is
    /// not a string with <see cref="InvalidCastException"/>; what was read before the fault stays in place.
    /// </summary>
    public void Init(ExpandoObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        kavra_client_key = data.SafeGetString("kavra_client_key", string.Empty);
        kavra_service_websocket = data.SafeGetString("kavra_service_websocket", kavra_service_websocket);
        server = new KavraServerConfig(data["server"] as ExpandoObject);
        auth = new KavraServerConfig(data["auth"] as ExpandoObject);
        tables_path.Clear();
        if (data["tables_path"] is System.Collections.IList paths)
        {
            foreach (var path in paths)
            {
                tables_path.Add(path as string ?? throw new InvalidCastException($"tables_path holds {path?.GetType().Name ?? "null"}, not a string"));
            }
        }
        InitAppInfo();
    }

    /// <summary>Rebuilds <see cref="kavra_app_info"/>: JSON with "identifier", "version" and "platform", in that order.</summary>
    public void InitAppInfo()
    {
        var info = new ExpandoObject
        {
            ["identifier"] = Application.Identifier,
            ["version"] = Application.Version,
            ["platform"] = Application.Platform,
        };
        kavra_app_info = info.ToJSONString();
    }

    /// <summary>The first remote-table location, or null when there is none.</summary>
    public string? GetTablesPath() => tables_path.Count > 0 ? tables_path[0] : null;
}
