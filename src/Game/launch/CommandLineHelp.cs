/*
 * Builds the help text from one table of options, kept apart from the parser. `GameLauncher.Run`
 * writes `Text` to its output and returns before it touches a data folder, log or window. Nothing
 * ties the table to the switch in `CommandLine.Parse` or to `CommandLine.Usage`, so a new or
 * renamed flag has to be changed in all three. Rows print in table order.
 */
namespace Brannok.Launch;

/// <summary>What <c>--help</c> prints: the usage line, then every option with what it does and its default.</summary>
public static class CommandLineHelp
{
    /// <summary>Each option as it is typed, and what it does with its default.</summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Options =
    [
        ("--headless", "Run without a window, drawing nothing. Default: a 540 x 960 window."),
        ("--frames N", $"Quit after N frames, or once a level chosen by then has downloaded (at most {LevelDownloadWait.LIMIT_SECONDS:0} s more). Default: run until the window is closed (headless: until the scripted player is done)."),
        ("--screenshot FILE", "Save a PNG of the last frame before quitting; needs the window. Default: none."),
        ("--data-dir DIR", "Keep progress, logs and downloaded levels in DIR. Default: the per-user application data folder \"Brannok\"."),
        ("--backend MODE", "Where levels and the player's data come from: embedded (a backend hosted by the game on 127.0.0.1), off (only the levels inside the game), HOST[:PORT] or an http(s) URL of a running backend. Default: embedded."),
        ("--test-mode", "Use the test profile (\"dev_\" preferences, test servers and keys). Default: the live profile."),
        ("--language CODE", "Play in en, fr, de, it, pt, ru or es. Default: the system's language, English when it is none of these."),
        ("--autoplay N", "A scripted player wins N levels (or what is left), tapping the real buttons, then the game quits. Default: off."),
        ("--autoplay-mistakes", "With --autoplay: make one wrong choice in every stage first. Default: off."),
        ("--autoplay-shop", "With --autoplay: shop in the market after every win and take every prize offered. Default: off."),
        ("--autoplay-resolve server|local", "With --autoplay: the copy of the progress to keep when the device and the server copy disagree. Default: local."),
        ("--social-login NAME", "Sign in to the social network as NAME once the game has logged in, as if the Facebook button were pressed: the identity is bound to this account, or the game switches to the account it already has. Default: off."),
        ("--opened-by-notification ID", "Start as if opened from the reminder notification ID. Default: a plain start."),
        ("-h, --help", "Show this help and exit."),
    ];

    /// <summary>
    /// Put together again at each read from the usage line and the table; it has no final line
    /// break, which the caller's `WriteLine` adds.
    /// </summary>
    public static string Text
    {
        get
        {
            // The longest option sets the column: `--autoplay-resolve server|local` has 31
            // characters, so the width is 33 and, after the indent of 2, each meaning starts 35
            // characters in. A longer option moves the whole column.
            var width = Options.Max(o => o.Option.Length) + 2;
            // Padding to more than the longest option leaves at least two spaces before a meaning;
            // `-h, --help`, 10 characters long, gets 23.
            var lines = Options.Select(o => "  " + o.Option.PadRight(width) + o.Meaning);
            return CommandLine.Usage + "\n\nOptions:\n" + string.Join("\n", lines);
        }
    }
}
