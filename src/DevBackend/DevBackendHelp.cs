/*
 * Holds the option list and lays it out as the help text. IsRequested has to be asked before
 * DevBackendOptions.Parse, which throws on "--help" and "-h" as unknown arguments.
 */
using System.Globalization;

namespace Brannok.DevBackend;

/// <summary>What <c>DevBackend --help</c> prints: every option with what it does and its default.</summary>
public static class DevBackendHelp
{
    /// <summary>
    /// Printed in this order. Parse has its own list of flags, so a new option must be added in
    /// both places; the port defaults come from the constants that Parse uses.
    /// </summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Options =
    [
        ("--auth-port PORT", Invariant($"TCP port of the authentication server. Default: {DevBackendOptions.DEFAULT_AUTH_PORT}.")),
        ("--game-port PORT", Invariant($"TCP port of the game server (its WebSocket is on the HTTP port). Default: {DevBackendOptions.DEFAULT_GAME_PORT}.")),
        ("--http-port PORT", Invariant($"HTTP port of the level content, tables, images, client configuration and operator page. Default: {DevBackendOptions.DEFAULT_HTTP_PORT}.")),
        ("--room-port PORT", Invariant($"TCP port of the room server that matched players join (its WebSocket is on the HTTP port). Default: {DevBackendOptions.DEFAULT_ROOM_PORT}.")),
        ("--data-dir DIR", "Folder of the backend's own files (the SQLite database among them). Default: none, the data lives in a temporary folder."),
        ("--content-dir DIR", "Folder of the level bundles and \"version.json\" served over HTTP. Default: the \"content\" folder next to the executable."),
        ("--storage CONNECTION", "A PostgreSQL connection string (\"Host=...;Database=...\") instead of SQLite. Default: SQLite in the data folder."),
        ("--seed FILE", "The seed file of players and tables. Default: the one next to the executable."),
        ("--client-key KEY", "The key every client must present before it logs in. Default: the development builds' key."),
        ("-h, --help", "Show this help and exit."),
    ];

    public static string Text
    {
        get
        {
            // The longest option plus a gap of two. "--storage CONNECTION" has 20 characters, so
            // the width is 22, and with the two-space indent each meaning starts after 24
            // characters.
            var width = Options.Max(o => o.Option.Length) + 2;
            return "Usage: DevBackend [options]\nRuns the development backend on 127.0.0.1 until Ctrl+C.\n\nOptions:\n"
                + string.Join("\n", Options.Select(o => "  " + o.Option.PadRight(width) + o.Meaning));
        }
    }

    /// <summary>Whether the command line asks for the help.</summary>
    public static bool IsRequested(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>
    /// Taking a FormattableString delays the formatting, so the numbers are written with the
    /// invariant culture; a plain interpolated string would already have used the machine's
    /// culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
