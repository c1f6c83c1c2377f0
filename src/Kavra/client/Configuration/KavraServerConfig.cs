using Kavra.Core.Dynamic;


namespace Kavra.Client;

/// <summary>Address of one backend server: host and port for TCP, and the full WebSocket URL of the same server.</summary>
public sealed class KavraServerConfig
{
    public KavraServerConfig()
    {
    }

    /// <summary>
    /// Reads "host", "port" and "websocket" from <paramref name="data"/> (null leaves every field empty). A port that
    /// is neither absent, null, a number nor a decimal text fails with <see cref="FormatException"/>.
    /// </summary>
    public KavraServerConfig(ExpandoObject? data)
    {
        if (data is null)
        {
            return;
        }

        host = data.SafeGetString("host", string.Empty);
        port = ReadPort(data);
        websocket = data.SafeGetString("websocket", string.Empty);
    }

    public string? host { get; set; }

    public int port { get; set; }

    public string? websocket { get; set; }

    private static int ReadPort(ExpandoObject data)
    {
        if (data["port"] is null)
        {
            return 0;
        }

        var port = 0;
        if (!data.TryGetValue("port", ref port))
        {
            throw new FormatException($"Server port \"{data.SafeGetString("port", string.Empty)}\" is not a number");
        }

        return port;
    }
}
