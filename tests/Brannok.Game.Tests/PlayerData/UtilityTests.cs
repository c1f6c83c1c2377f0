/*
 * Checks two small helpers: the difference between two times in seconds, and the conversion
 * between arrays and JSON.
 */
using Brannok.PlayerData;

namespace Brannok.Game.Tests.PlayerData;

public sealed class UtilityTests
{
    [Fact]
    public void TimeDifference_is_fractional_signed_and_ignores_the_time_zone_of_its_inputs()
    {
        var utc = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        // The same instant as UTC and as local time must differ by 0, whatever zone the machine is
        // in.
        Assert.Equal(0f, TimeConverter.TimeDifference(utc, utc.ToLocalTime()));
        Assert.Equal(1.5f, TimeConverter.TimeDifference(utc.AddMilliseconds(1500), utc));
        // The second time is subtracted from the first: 1.5 minutes later gives -90.
        Assert.Equal(-90f, TimeConverter.TimeDifference(utc, utc.AddMinutes(1.5)));
    }

    [Fact]
    public void JsonHelper_reads_a_bare_array_and_writes_the_wrapped_form()
    {
        Assert.Equal([3, 1, 2], JsonHelper.getJsonArray<int>("[3,1,2]"));
        Assert.Equal(["a", "b"], JsonHelper.getJsonArray<string>("[\"a\",\"b\"]"));
        Assert.Equal("{\"array\":[1,2]}", JsonHelper.arrayToJson(new[] { 1, 2 }));
    }
}
