/*
 * Fixes the exact text that ExpandoObject writes for each kind of value, then checks locale
 * independence, reading a quote back, and maps that contain themselves. The value table drives one
 * theory, while the other tests build their own input.
 */
using Kavra.Core.Dynamic;


namespace Kavra.Core.Tests.Core;

public class JSONWriterTests
{
    /// <summary>
    /// Floats get seven significant digits: 1234567 is written in full, while 12345678 rounds to
    /// 1.234568e+07. A kind the writer does not know becomes null.
    /// </summary>
    public static TheoryData<object?, string> ValueCases => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 42, "42" },
        { -7L, "-7" },
        { (byte)5, "5" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 1e20f, "1e+20" },
        { 1e-5f, "1e-05" },
        { 1234567f, "1234567" },
        { 12345678f, "1.234568e+07" },
        { 0.1d, "0.1" },
        { 1e15d, "1e+15" },
        { float.NaN, "nan" },
        { float.PositiveInfinity, "infinity" },
        { double.NegativeInfinity, "-infinity" },
        { 1.5m, "null" },
        { "a\"b", "\"a\\\\\\\"b\"" },
        { "c:\\dir", "\"c:\\\\dir\"" },
        { "tab\tü\n", "\"tab\tü\n\"" },
        { 'x', "\"x\"" },
        { new List<object?> { 1, "a", null }, "[1,\"a\",null]" },
        { new[] { 1.5, 2 }, "[1.5,2]" },
        { new byte[] { 1, 255 }, "[1,255]" },
        { new Dictionary<string, object?> { ["k"] = 1 }, "[null]" },
        { new object(), "null" },
        { new ExpandoObject { ["params"] = new ExpandoObject { ["a\"b"] = 1 }, ["x"] = new List<object?>() }, "{\"param\":{\"a\"b\":1},\"x\":[]}" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Writes_compact_text(object? value, string expected) =>
        Assert.Equal(expected, ExpandoObject.ConvertToJSONString(value));

    [Fact]
    public void Numbers_are_written_the_same_in_any_device_locale()
    {
        // German text uses a decimal comma, which would turn 1.5 into two array elements.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("[1.5,-3,2.5]", ExpandoObject.ConvertToJSONString(new List<object?> { 1.5f, -3, 2.5d }));
    }

    [Fact]
    public void A_quote_reads_back_as_backslash_and_quote()
    {
        // The quote is written behind three backslashes: the first two read back as one backslash,
        // and the third escapes the quote.
        var written = ExpandoObject.ConvertToJSONString(new ExpandoObject { ["s"] = "a\"b" });
        Assert.Equal("a\\\"b", ExpandoObject.FromJSONString(written)!["s"]);
    }

    [Fact]
    public void Appends_to_a_given_builder_and_writes_a_self_containing_map_without_looping()
    {
        var builder = new System.Text.StringBuilder("x=");
        var map = new ExpandoObject { ["a"] = 1 };
        map["self"] = map;

        ExpandoObject.ConvertToJSONString(map, builder);

        Assert.StartsWith("x={\"a\":1,\"self\":{\"a\":1,\"self\":", builder.ToString(), StringComparison.Ordinal);
        // The writer cuts the endless nesting off by writing null in place of the map at some
        // depth.
        Assert.Contains("\"self\":null}}", builder.ToString(), StringComparison.Ordinal);
    }
}
