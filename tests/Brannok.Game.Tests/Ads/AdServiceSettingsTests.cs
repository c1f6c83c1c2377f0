/*
 * Checks how AdServiceSettings.Load reads its JSON file from a folder, and what it falls back to
 * and logs when that file is absent or unusable.
 */
using Brannok.Engine.Logging;
using Brannok.Game.Tests.Support;
using Brannok.Services.Ads;

namespace Brannok.Game.Tests.Ads;

public sealed class AdServiceSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Logger _logger = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Null leaves the folder without a file, whereas the text "null" writes a file whose JSON
    /// value is null. The two cases differ in whether an error is logged.
    /// </summary>
    private AdServiceSettings Load(string? text)
    {
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(_folder.Path, AdServiceSettings.FileName), text);
        }

        return AdServiceSettings.Load(_folder.Path, _logger);
    }

    [Fact]
    public void The_file_sets_fill_and_lengths()
    {
        var settings = Load("""{ "fill": false, "adSeconds": 1.5, "loadSeconds": 0, "interstitialSkipSeconds": 1, "closeAfterEndSeconds": 2 }""");
        Assert.False(settings.Fill);
        Assert.Equal(1.5, settings.AdSeconds);
        Assert.Equal(0, settings.LoadSeconds);
        // A good file leaves the log entirely empty, without even an informational line.
        Assert.Empty(_logger.RecentLines());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("not json", true)]
    [InlineData("""{ "adSeconds": -1 }""", true)]
    [InlineData("null", true)]
    public void A_missing_or_unusable_file_means_the_defaults_and_only_a_broken_one_is_reported(string? text, bool reported)
    {
        var settings = Load(text);
        Assert.True(settings.Fill);
        // Compared with a new instance, not a fixed number, so the test holds if the default
        // changes. It shows that the -1 from the file is not kept.
        Assert.Equal(new AdServiceSettings().AdSeconds, settings.AdSeconds);
        Assert.Equal(reported, _logger.RecentLines().Any(l => l.Level == LogLevel.Error && l.Message.Contains(AdServiceSettings.FileName)));
    }
}
