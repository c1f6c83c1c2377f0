namespace Brannok.DevBackend;

/// <summary>Where the backend listens; port 0 picks a free port.</summary>
public sealed record DevBackendOptions
{
    public const int DEFAULT_GAME_PORT = 10100;
    public const int DEFAULT_HTTP_PORT = 10180;

    public int GamePort { get; init; }
    public int HttpPort { get; init; }

    /// <summary>Folder of the backend's own files ("--data-dir"); null keeps nothing on disk.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of the level content served over HTTP; the "content" folder next to the executable when null.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Receives the backend's own diagnostic lines; never credential values.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Reads "--game-port PORT", "--http-port PORT", "--data-dir DIR" and "--content-dir DIR"; unset ports take the defaults.</summary>
    /// <exception cref="ArgumentException">An unknown flag or a missing or invalid port.</exception>
    public static DevBackendOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevBackendOptions { GamePort = DEFAULT_GAME_PORT, HttpPort = DEFAULT_HTTP_PORT };
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--game-port" => options with { GamePort = PortAfter(args, ref i) },
                "--http-port" => options with { HttpPort = PortAfter(args, ref i) },
                "--data-dir" => options with { DataDirectory = FolderAfter(args, ref i) },
                "--content-dir" => options with { ContentDirectory = FolderAfter(args, ref i) },
                _ => throw new ArgumentException($"unknown argument '{args[i]}' (expected --game-port PORT, --http-port PORT, --data-dir DIR, --content-dir DIR)"),
            };
        }
        return options;
    }

    private static string FolderAfter(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (++i >= args.Count || string.IsNullOrWhiteSpace(args[i]))
        {
            throw new ArgumentException($"{flag} needs a folder");
        }

        return Path.GetFullPath(args[i]);
    }

    private static int PortAfter(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (++i >= args.Count)
        {
            throw new ArgumentException($"{flag} needs a port number");
        }

        if (!int.TryParse(args[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            throw new ArgumentException($"{flag}: '{args[i]}' is not a port number (0 to 65535)");
        }

        return port;
    }
}
