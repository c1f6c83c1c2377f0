/*
 * Pins down how a value stored in an ExpandoObject is converted to the type a caller asks for, and
 * when the caller's default is returned instead. The theories feed stored values through With,
 * which builds a map with the single key "k" or an empty one, and then read that key back. Cases
 * whose result depends on number formats run inside a CultureScope, so the machine's own locale
 * does not matter. The facts at the end cover nested maps, lists, TryGetValue and values already
 * of the requested type.
 */
using Kavra.Core.Dynamic;


namespace Kavra.Core.Tests.Core;

public class ExpandoObjectLookupTests
{
    /// <summary>
    /// Marks a case with no entry at all; it is compared by reference, so that null stays free to
    /// mean a stored null.
    /// </summary>
    private static readonly object Absent = new();

    private static ExpandoObject With(object? stored)
    {
        var map = new ExpandoObject();
        if (!ReferenceEquals(stored, Absent))
        {
            map["k"] = stored;
        }

        return map;
    }

    /// <summary>
    /// The fallback is 5. Halves round to the even neighbour (2.5 gives 2, 3.5 gives 4), and
    /// numbers beyond the int range fall back, such as 2147483648, one above the maximum. Text may
    /// have a sign and outer spaces, but a decimal point, hex prefix or exponent makes it fall
    /// back.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { 7L, 7 },
        { 2147483648L, 5 },
        { 2.5f, 2 },
        { 3.5f, 4 },
        { -2.5d, -2 },
        { 3e9d, 5 },
        { "12", 12 },
        { " -12 ", -12 },
        { "12.0", 5 },
        { "0x1F", 5 },
        { "1e3", 5 },
        { "99999999999", 5 },
        { true, 1 },
        { false, 0 },
        { 'A', 65 },
        { (short)-3, -3 },
        { null, 5 },
        { Absent, 5 },
        { new List<object?> { 1 }, 5 },
        { new byte[] { 1 }, 5 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void SafeGetValue_int_coerces_or_falls_back(object? stored, int expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, With(stored).SafeGetValue("k", 5));
    }

    /// <summary>
    /// Numbers are true unless zero, and NaN counts as true. Text is read only as true or false,
    /// ignoring case and outer spaces. With a default of false, a fallback looks the same as a
    /// converted false, so the fact with a default of true settles it for "yes".
    /// </summary>
    public static TheoryData<object?, bool> BoolCases => new()
    {
        { 1, true },
        { 0, false },
        { 2L, true },
        { float.NaN, true },
        { 0.0d, false },
        { "TRUE", true },
        { " false ", false },
        { "yes", false },
        { "1", false },
        { 'T', false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void SafeGetValue_bool_coerces_or_falls_back(object? stored, bool expected) =>
        Assert.Equal(expected, With(stored).SafeGetValue("k", false));

    [Fact]
    public void SafeGetValue_bool_default_true_survives_unparsable_text() =>
        Assert.True(With("yes").SafeGetValue("k", true));

    /// <summary>
    /// A null expectation means the fallback of -1. Under de-DE the text "1.5" falls back instead
    /// of becoming 15 with the dot as group separator, and the double 1e300 overflows to infinity
    /// instead of falling back. A char falls back here, although the int lookup turns it into its
    /// code.
    /// </summary>
    public static TheoryData<string, object?, float?> FloatCases => new()
    {
        { "en-US", "1.5", 1.5f },
        { "en-US", "1,234.5", 1234.5f },
        { "en-US", "2e3", 2000f },
        { "de-DE", "1.5", null },
        { "de-DE", "1,5", 1.5f },
        { "en-US", 1e300, float.PositiveInfinity },
        { "en-US", 7, 7f },
        { "en-US", true, 1f },
        { "en-US", 'A', null },
        { "en-US", "abc", null },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void SafeGetValue_float_reads_numbers_in_the_device_locale(string culture, object? stored, float? expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected ?? -1f, With(stored).SafeGetValue("k", -1f));
    }

    /// <summary>
    /// A stored null comes back as null, and only a missing key or a container gives the fallback
    /// "x". Doubles are written with 15 significant digits, and the decimal separator follows the
    /// culture.
    /// </summary>
    public static TheoryData<string, object?, string?> StringCases => new()
    {
        { "en-US", 5, "5" },
        { "en-US", null, null },
        { "en-US", Absent, "x" },
        { "en-US", true, "True" },
        { "en-US", 0.1f, "0.1" },
        { "en-US", 1e20d, "1E+20" },
        { "en-US", 1.0 / 3, "0.333333333333333" },
        { "de-DE", 1.5f, "1,5" },
        { "en-US", 'c', "c" },
        { "en-US", new ExpandoObject(), "x" },
        { "en-US", new List<object?>(), "x" },
    };

    [Theory]
    [MemberData(nameof(StringCases))]
    public void SafeGetValue_string_converts_or_falls_back(string culture, object? stored, string? expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, With(stored).SafeGetValue<string?>("k", "x"));
    }

    /// <summary>
    /// Here a stored null becomes the empty string, where the string form of SafeGetValue returns
    /// null. Floats are cut to 7 significant digits, so 123456789f reads 1.234568E+08.
    /// </summary>
    public static TheoryData<object?, string> TextFormCases => new()
    {
        { null, "" },
        { Absent, "x" },
        { true, "True" },
        { "s", "s" },
        { 42L, "42" },
        { 2.5f, "2.5" },
        { 1e20f, "1E+20" },
        { 123456789f, "1.234568E+08" },
    };

    [Theory]
    [MemberData(nameof(TextFormCases))]
    public void SafeGetString_gives_the_text_form(object? stored, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, With(stored).SafeGetString("k", "x"));
    }

    [Fact]
    public void Nested_map_lookup_returns_the_same_object_and_a_list_is_not_a_map()
    {
        var nested = new ExpandoObject();
        var map = new ExpandoObject { ["m"] = nested, ["l"] = new List<object?> { 1 } };
        var fallback = new ExpandoObject();

        Assert.Same(nested, map.SafeGetValue("m", fallback));
        Assert.Same(fallback, map.SafeGetValue("l", fallback));
        // A list is returned when its own type is requested; only the request for a map above
        // rejects it.
        Assert.IsType<List<object?>>(map.SafeGetValue<List<object?>?>("l", null));
        Assert.Same(map["l"], map.SafeGetValue<object?>("l", null));
    }

    [Fact]
    public void TryGetValue_typed_leaves_the_callers_value_on_failure()
    {
        var map = new ExpandoObject { ["n"] = null, ["s"] = "nope" };
        var result = 42;

        Assert.False(map.TryGetValue("n", ref result));
        Assert.False(map.TryGetValue("s", ref result));
        Assert.False(map.TryGetValue("missing", ref result));
        Assert.Equal(42, result);

        var text = "keep";
        // Null is a valid string, so this succeeds and overwrites "keep", while the same entry
        // fails for an int.
        Assert.True(map.TryGetValue("n", ref text));
        Assert.Null(text);
    }

    [Fact]
    public void Stored_value_of_exactly_the_type_is_taken_as_is()
    {
        var map = new ExpandoObject { ["l"] = 7L, ["d"] = 2.5d };
        Assert.Equal(7L, map.SafeGetValue("l", 0L));
        Assert.Equal(2.5d, map.SafeGetValue("d", 0d));
    }
}
