/*
 * Builds single analytics records and compares their JSON with expected text. The event test
 * covers field order and repeated keys, while the user property test runs once per row of a table
 * of values. Both pass a fixed time, so the output can be compared exactly.
 */
using System.Text.Json;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Analytics;

public sealed class AnalyticsRecordsTests
{
    /// <summary>
    /// The offset matters: 09:30 at two hours ahead must appear in the record as 07:30 UTC.
    /// </summary>
    private static readonly DateTimeOffset Time = new(2026, 12, 25, 9, 30, 0, TimeSpan.FromHours(2));

    [Fact]
    public void An_event_has_the_common_fields_then_its_properties_a_repeated_key_in_its_first_place_with_its_last_value()
    {
        var text = AnalyticsRecords.Event("Level start", [new("level", 1), new("mode", "x"), new("level", 2)], "user-1", "device-1", Time);

        using var record = JsonDocument.Parse(text);
        Assert.Equal(["id", "kind", "name", "userId", "deviceId", "time", "properties"], record.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(32, record.RootElement.GetProperty("id").GetString()!.Length);
        // The id differs per record, so it is cut out: its quoted key and colon, 32 characters,
        // quotes and comma make 40.
        Assert.Equal("""{"kind":"event","name":"Level start","userId":"user-1","deviceId":"device-1","time":"2026-12-25T07:30:00.0000000\u002B00:00","properties":{"level":2,"mode":"x"}}""",
            text.Remove(text.IndexOf("\"id\"", StringComparison.Ordinal), 40));
    }

    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { 7, "7" },
        { 5_000_000_000L, "5000000000" },
        { 0.1f, "0.1" },
        { 2.5, "2.5" },
        { float.NaN, "\"NaN\"" },
        { double.PositiveInfinity, "\"Infinity\"" },
        { "Ёлка \"1\"", "\"\\u0401\\u043B\\u043A\\u0430 \\u00221\\u0022\"" },
        { new string('a', AnalyticsRecords.MaxTextLength + 5), $"\"{new string('a', AnalyticsRecords.MaxTextLength - 1)}\\u2026\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_user_property_value_is_written_as_its_kind_of_json(object? value, string json)
    {
        var text = AnalyticsRecords.UserProperty("set", "day", value!, "", "device-1", Time);

        Assert.EndsWith($",\"value\":{json}}}", text);
    }
}
