/*
 * Tests CommandLine.Parse: the values it reads, its defaults, and the message for each kind of bad
 * input. Valid lines are compared with the parsed properties, and invalid ones must throw a
 * CommandLineException whose text starts with the given message.
 */
using Brannok.Launch;

namespace Brannok.Game.Tests.Launch;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // Headless is absent because a screenshot needs the window, so the two flags cannot share
        // a line.
        var line = CommandLine.Parse(["--frames", "300", "--screenshot", "shot.png", "--data-dir", "data", "--backend", "127.0.0.1:7001",
            "--test-mode", "--language", "ru", "--opened-by-notification", "7"]);
        Assert.Equal(300, line.Frames);
        Assert.Equal("shot.png", line.ScreenshotPath);
        Assert.Equal("data", line.DataDirectory);
        Assert.Equal(new BackendOption(BackendMode.Host, "127.0.0.1:7001"), line.Backend);
        Assert.True(line.TestMode);
        Assert.Equal("ru", line.Language);
        Assert.Equal(7, line.OpenedByNotification);
        Assert.False(line.Headless);
        // An empty command line is valid and selects the embedded backend.
        Assert.Equal(BackendOption.Embedded, CommandLine.Parse([]).Backend);
        // Resolving a conflict is accepted only along with --autoplay, hence the extra flag in
        // this line.
        Assert.Equal(AutoPlay.ConflictChoice.Server, CommandLine.Parse(["--autoplay", "1", "--autoplay-resolve", "server"]).AutoplayResolve);
        // Spaces around the name are trimmed, while the one inside it stays.
        Assert.Equal("Alice Smith", CommandLine.Parse(["--social-login", " Alice Smith "]).SocialLogin);
    }

    /// <summary>
    /// The words embedded and off select a mode and leave the host null. Anything else valid is
    /// kept as typed, including brackets and a closing slash; turning it into a content URL happens
    /// later, in BackendHosting.
    /// </summary>
    [Theory]
    [InlineData("embedded", BackendMode.Embedded, null)]
    [InlineData("off", BackendMode.Off, null)]
    [InlineData("localhost", BackendMode.Host, "localhost")]
    [InlineData("[::1]:9000", BackendMode.Host, "[::1]:9000")]
    [InlineData("::1", BackendMode.Host, "::1")]
    [InlineData("http://127.0.0.1:8080/", BackendMode.Host, "http://127.0.0.1:8080/")]
    public void Backend_choices(string value, BackendMode mode, string? host)
        => Assert.Equal(new BackendOption(mode, host), CommandLine.Parse(["--backend", value]).Backend);

    /// <summary>
    /// The expected message comes first and the rest of the row is the command line. A following
    /// flag does not count as a value, so "--data-dir --headless" lacks one. Port 99999 is above
    /// the limit of 65535. A name of three spaces trims to length 0, the long one has 41
    /// characters, one over the limit, and a tab is not printable. Options that depend on
    /// --autoplay or on the window are refused without it.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '-5'", "--frames", "-5")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("Unknown language 'xx'", "--language", "xx")]
    [InlineData("--backend takes embedded, off, HOST[:PORT] or an http(s) URL, not 'ftp://x'", "--backend", "ftp://x")]
    [InlineData("--backend takes embedded, off, HOST[:PORT] or an http(s) URL, not 'host:99999'", "--backend", "host:99999")]
    [InlineData("--autoplay needs a whole number above 0, not '0'", "--autoplay", "0")]
    [InlineData("--opened-by-notification needs a whole number above 0, not 'x'", "--opened-by-notification", "x")]
    [InlineData("--autoplay-mistakes needs --autoplay N", "--headless", "--autoplay-mistakes")]
    [InlineData("--autoplay-shop needs --autoplay N", "--autoplay-shop")]
    [InlineData("--autoplay-resolve needs --autoplay N", "--autoplay-resolve", "local")]
    [InlineData("--autoplay-resolve takes server or local, not 'both'", "--autoplay", "1", "--autoplay-resolve", "both")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "a.png")]
    [InlineData("--social-login needs a value", "--social-login")]
    [InlineData("--social-login takes a name of 1 to 40 printable characters", "--social-login", "   ")]
    [InlineData("--social-login takes a name of 1 to 40 printable characters", "--social-login", "0123456789012345678901234567890123456789x")]
    [InlineData("--social-login takes a name of 1 to 40 printable characters", "--social-login", "al\tice")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Compares just the start, which leaves room for the text that may follow the message.
        Assert.StartsWith(message, error.Message);
    }
}
