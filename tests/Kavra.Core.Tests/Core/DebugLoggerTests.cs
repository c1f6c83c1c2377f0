/*
 * Checks the line format, levels, size markup and off switches of the static DebugLogger. The
 * constructor swaps in a sink that collects lines in a list and a clock that stands still, each
 * test then logs and compares the list, and Dispose puts the settings back. xUnit builds a new
 * instance per test, so each one starts with an empty list.
 */
using Kavra.Core.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Kavra.Core.Tests.Core;

/// <summary>
/// The collection name ties the test class to this definition, which keeps xUnit from running it
/// alongside other collections that might log.
/// </summary>
[CollectionDefinition(nameof(DebugLoggerSettings), DisableParallelization = true)]
public sealed class DebugLoggerSettings;

/// <summary>The logger's settings are class-wide, so these tests run alone and restore them.</summary>
[Collection(nameof(DebugLoggerSettings))]
public sealed class DebugLoggerTests : IDisposable
{
    private readonly List<(DebugLogLevel Level, string Line)> _lines = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so the previous sink and clock are read
    /// before they are replaced.
    /// </summary>
    private readonly Action<DebugLogLevel, string>? _previousSink = DebugLogger.Sink;
    private readonly TimeProvider _previousClock = DebugLogger.Clock;

    public DebugLoggerTests()
    {
        DebugLogger.Sink = (level, line) =>
        {
            lock (_lines)
            {
                _lines.Add((level, line));
            }
        };
        DebugLogger.Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 17, 23, 42, 19, TimeSpan.Zero));
    }

    public void Dispose()
    {
        DebugLogger.Sink = _previousSink;
        DebugLogger.Clock = _previousClock;
        // Unlike the sink and the clock, these two go back to fixed values, not to what was set
        // before the test.
        DebugLogger.IsEnabled = true;
        DebugLogger.FontSize = DebugLogger.DEFAULT_SIZE;
    }

    [Fact]
    public void Each_level_stamps_the_line_with_the_utc_time()
    {
        DebugLogger.Log("[KavraClient] StopCheckConnection");
        DebugLogger.LogWarning("w");
        DebugLogger.LogError(42);

        Assert.Equal(
            [
                (DebugLogLevel.Info, "<i>17.12.2026 23:42:19</i> [KavraClient] StopCheckConnection\n"),
                (DebugLogLevel.Warning, "<i>17.12.2026 23:42:19</i> w\n"),
                (DebugLogLevel.Error, "<i>17.12.2026 23:42:19</i> 42\n"),
            ],
            _lines);
    }

    /// <summary>
    /// Size 12 gives no markup because it is the default size, while 14 wraps only the message and
    /// leaves the time stamp outside.
    /// </summary>
    [Theory]
    [InlineData(14, "<i>17.12.2026 23:42:19</i> <size=14>m</size>\n")]
    [InlineData(12, "<i>17.12.2026 23:42:19</i> m\n")]
    public void A_font_size_other_than_the_default_adds_size_markup(int size, string expected)
    {
        DebugLogger.FontSize = size;
        Assert.Equal(expected, DebugLogger.ApplyStyle("m"));
    }

    [Fact]
    public void Without_a_sink_the_logger_is_inactive_and_drops_lines()
    {
        DebugLogger.Sink = null;
        Assert.False(DebugLogger.IsActive);
        DebugLogger.LogError("dropped");
        Assert.Empty(_lines);
    }

    [Fact]
    public void Nothing_is_logged_while_disabled()
    {
        DebugLogger.IsEnabled = false;
        DebugLogger.Log("a");
        DebugLogger.LogWarning("b");
        DebugLogger.LogError("c");
        Assert.Empty(_lines);
    }
}
