/*
 * Keeps the help in step with the parser by taking the flags from the parser's own refusal message
 * and looking each one up in the help.
 */
using System.Text.RegularExpressions;

namespace Brannok.DevBackend.Tests;

public sealed class HelpTests
{
    [Fact]
    public void Help_describes_every_option_the_parser_takes_with_its_default()
    {
        var refusal = Assert.Throws<ArgumentException>(() => DevBackendOptions.Parse(["--no-such-option"]));
        var taken = Regex.Matches(refusal.Message, "--[a-z-]+").Select(m => m.Value).Where(f => f != "--no-such-option").ToList();

        // Assert.All passes on an empty list, so finding no flags has to fail here.
        Assert.NotEmpty(taken);
        // The added space keeps a flag from matching a longer one that begins the same way.
        Assert.All(taken, flag => Assert.Contains(DevBackendHelp.Options, o => o.Option.StartsWith(flag + " ", StringComparison.Ordinal) && o.Meaning.Contains("Default:", StringComparison.Ordinal)));
        Assert.True(DevBackendHelp.IsRequested(["--http-port", "0", "-h"]));
        Assert.Contains("--help", DevBackendHelp.Text, StringComparison.Ordinal);
    }
}
