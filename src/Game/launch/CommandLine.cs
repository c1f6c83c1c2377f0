using System.Globalization;
using Brannok.AutoPlay;
using Brannok.Engine.Platform;

namespace Brannok.Launch;

/// <summary>The game's command line, parsed and checked. Unknown flags and bad values are errors.</summary>
public sealed record CommandLine
{
    public const string Usage =
        "Usage: Brannok [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] "
        + "[--backend embedded|off|HOST[:PORT]|URL] [--test-mode] [--language CODE] [--autoplay N [--autoplay-mistakes] [--autoplay-shop] [--autoplay-resolve server|local]] "
        + "[--opened-by-notification ID] [--social-login NAME] [--help]";

    /// <summary>The longest display name a social sign-in takes.</summary>
    public const int MAX_SOCIAL_NAME_LENGTH = 40;

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; run until closed when null.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a PNG of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    public BackendOption Backend { get; init; } = BackendOption.Embedded;

    public bool TestMode { get; init; }

    /// <summary>The <c>--language</c> code, already checked.</summary>
    public string? Language { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Start as if opened from the local notification of this id.</summary>
    public int? OpenedByNotification { get; init; }

    /// <summary>The scripted player wins this many levels (or what is left to play), then the game quits.</summary>
    public int? Autoplay { get; init; }

    /// <summary>The scripted player first makes one wrong choice in every stage.</summary>
    public bool AutoplayMistakes { get; init; }

    /// <summary>The scripted player shops in the market after every win and takes every prize offered.</summary>
    public bool AutoplayShop { get; init; }

    /// <summary>Which copy of the progress the scripted player keeps when asked; null when not given.</summary>
    public ConflictChoice? AutoplayResolve { get; init; }

    /// <summary>Sign in to the social network under this display name at start, as if the Facebook button were pressed; null when not given.</summary>
    public string? SocialLogin { get; init; }

    /// <exception cref="CommandLineException">An unknown flag, a missing or bad value, or flags that do not go together.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            result = flag switch
            {
                "--headless" => result with { Headless = true },
                "--test-mode" => result with { TestMode = true },
                "--help" or "-h" => result with { ShowHelp = true },
                "--frames" => result with { Frames = ParseFrames(ValueOf(args, ref i)) },
                "--screenshot" => result with { ScreenshotPath = ValueOf(args, ref i) },
                "--data-dir" => result with { DataDirectory = ValueOf(args, ref i) },
                "--backend" => result with { Backend = ParseBackend(ValueOf(args, ref i)) },
                "--language" => result with { Language = ParseLanguage(ValueOf(args, ref i)) },
                "--autoplay" => result with { Autoplay = ParseCount("--autoplay", ValueOf(args, ref i)) },
                "--autoplay-mistakes" => result with { AutoplayMistakes = true },
                "--autoplay-shop" => result with { AutoplayShop = true },
                "--autoplay-resolve" => result with { AutoplayResolve = ParseResolve(ValueOf(args, ref i)) },
                "--social-login" => result with { SocialLogin = ParseSocialName(ValueOf(args, ref i)) },
                "--opened-by-notification" => result with { OpenedByNotification = ParseCount("--opened-by-notification", ValueOf(args, ref i)) },
                _ => throw new CommandLineException($"Unknown option '{flag}'."),
            };
        }

        if (result.Headless && result.ScreenshotPath != null)
        {
            throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        }

        if (result.AutoplayMistakes && result.Autoplay == null)
        {
            throw new CommandLineException("--autoplay-mistakes needs --autoplay N.");
        }

        if (result.AutoplayShop && result.Autoplay == null)
        {
            throw new CommandLineException("--autoplay-shop needs --autoplay N.");
        }

        if (result.AutoplayResolve != null && result.Autoplay == null)
        {
            throw new CommandLineException("--autoplay-resolve needs --autoplay N.");
        }

        return result;
    }

    private static string ParseSocialName(string value)
    {
        var name = value.Trim();
        return name.Length is > 0 and <= MAX_SOCIAL_NAME_LENGTH && !name.Any(char.IsControl)
            ? name
            : throw new CommandLineException($"--social-login takes a name of 1 to {MAX_SOCIAL_NAME_LENGTH} printable characters.");
    }

    private static ConflictChoice ParseResolve(string value) => value switch
    {
        "server" => ConflictChoice.Server,
        "local" => ConflictChoice.Local,
        _ => throw new CommandLineException($"--autoplay-resolve takes server or local, not '{value}'."),
    };

    private static string ValueOf(IReadOnlyList<string> args, ref int index)
    {
        var flag = args[index];
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal) || args[index + 1].Length == 0)
        {
            throw new CommandLineException($"{flag} needs a value.");
        }

        index++;
        return args[index];
    }

    private static int ParseFrames(string text) => ParseCount("--frames", text);

    private static int ParseCount(string flag, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
        {
            throw new CommandLineException($"{flag} needs a whole number above 0, not '{text}'.");
        }

        return count;
    }

    private static BackendOption ParseBackend(string text)
    {
        if (text.Equals("embedded", StringComparison.OrdinalIgnoreCase))
        {
            return BackendOption.Embedded;
        }

        if (text.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            return BackendOption.Off;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" && url.Query.Length == 0 && url.Fragment.Length == 0)
        {
            return new BackendOption(BackendMode.Host, text);
        }

        if (text.Any(char.IsWhiteSpace) || text.Contains('/', StringComparison.Ordinal) || !IsHostAndPort(text))
        {
            throw new CommandLineException($"--backend takes embedded, off, HOST[:PORT] or an http(s) URL, not '{text}'.");
        }

        return new BackendOption(BackendMode.Host, text);
    }

    private static bool IsHostAndPort(string text)
    {
        // "[::1]:9000", "::1", "127.0.0.1:9000", "localhost".
        var host = text;
        string? port = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':'))
                {
                    return false;
                }

                port = rest[1..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            port = text[(colon + 1)..];
        }

        return Uri.CheckHostName(host) != UriHostNameType.Unknown
            && (port == null || (int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is > 0 and <= 65535));
    }

    private static string ParseLanguage(string text)
    {
        if (!SystemLanguages.TryParse(text, out _))
        {
            throw new CommandLineException($"Unknown language '{text}'. Use a code such as en, fr, de, it, pt, ru or es.");
        }

        return text;
    }
}
