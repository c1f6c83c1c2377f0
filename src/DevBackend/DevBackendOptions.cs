namespace Brannok.DevBackend;

/// <summary>Where the backend listens and keeps its data; port 0 picks a free port.</summary>
public sealed record DevBackendOptions
{
    public const int DEFAULT_AUTH_PORT = 10000;
    public const int DEFAULT_GAME_PORT = 10100;
    public const int DEFAULT_HTTP_PORT = 10180;
    public const int DEFAULT_ROOM_PORT = 10200;

    /// <summary>The client key of the development builds; a deployment sets its own with "--client-key".</summary>
    public const string DEFAULT_CLIENT_KEY = "kvdevl-BRANNOK2026X";

    public int AuthPort { get; init; }
    public int GamePort { get; init; }
    public int HttpPort { get; init; }
    public int RoomPort { get; init; }

    /// <summary>Folder of the backend's own files ("--data-dir"); null keeps nothing on disk.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of the level content served over HTTP; the "content" folder next to the executable when null.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>
    /// "--storage": a PostgreSQL connection string ("Host=…;Database=…"); null keeps the data in SQLite,
    /// in the data folder (or in a temporary folder without one).
    /// </summary>
    public string? Storage { get; init; }

    /// <summary>The key every client must present before it logs in.</summary>
    public string ClientKey { get; init; } = DEFAULT_CLIENT_KEY;

    /// <summary>The seed file ("--seed"); the one next to the executable when null.</summary>
    public string? SeedFile { get; init; }

    /// <summary>The clock of token expiry and time stamps; tests move a fake one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives the backend's own diagnostic lines; never credential values.</summary>
    public Action<string>? Log { get; init; }

    private const string USAGE = "expected --auth-port PORT, --game-port PORT, --http-port PORT, --room-port PORT, --data-dir DIR, --content-dir DIR, --storage CONNECTION, --seed FILE, --client-key KEY";

    /// <summary>Reads the flags of <see cref="USAGE"/>; unset ports take the defaults.</summary>
    /// <exception cref="ArgumentException">An unknown flag or a missing or invalid value.</exception>
    public static DevBackendOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevBackendOptions { AuthPort = DEFAULT_AUTH_PORT, GamePort = DEFAULT_GAME_PORT, HttpPort = DEFAULT_HTTP_PORT, RoomPort = DEFAULT_ROOM_PORT };
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--auth-port" => options with { AuthPort = PortAfter(args, ref i) },
                "--game-port" => options with { GamePort = PortAfter(args, ref i) },
                "--http-port" => options with { HttpPort = PortAfter(args, ref i) },
                "--room-port" => options with { RoomPort = PortAfter(args, ref i) },
                "--data-dir" => options with { DataDirectory = FolderAfter(args, ref i) },
                "--content-dir" => options with { ContentDirectory = FolderAfter(args, ref i) },
                "--storage" => options with { Storage = StorageAfter(args, ref i) },
                "--seed" => options with { SeedFile = Path.GetFullPath(TextAfter(args, ref i, "a file")) },
                "--client-key" => options with { ClientKey = TextAfter(args, ref i, "a key") },
                _ => throw new ArgumentException($"unknown argument '{args[i]}' ({USAGE})"),
            };
        }
        return options;
    }

    private static string TextAfter(IReadOnlyList<string> args, ref int i, string what)
    {
        var flag = args[i];
        if (++i >= args.Count || string.IsNullOrWhiteSpace(args[i]))
        {
            throw new ArgumentException($"{flag} needs {what}");
        }
        return args[i];
    }

    private static string FolderAfter(IReadOnlyList<string> args, ref int i) => Path.GetFullPath(TextAfter(args, ref i, "a folder"));

    private static string StorageAfter(IReadOnlyList<string> args, ref int i)
    {
        var value = TextAfter(args, ref i, "a PostgreSQL connection string");
        if (!value.Contains("Host=", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("--storage: expected a PostgreSQL connection string such as \"Host=127.0.0.1;Database=brannok;Username=brannok\"");
        }
        return value;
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
