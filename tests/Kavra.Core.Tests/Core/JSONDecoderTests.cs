/*
 * Pins down what JSONDecoder reads, refuses and reports in strict and non-strict mode. Accepted
 * text goes through Shape, which decodes it and renders the value with its kinds visible; refused
 * text goes through ErrorOf, which returns the message of the exception. Parsing has to happen in
 * the JSONDecoder constructor, because the error checks never get as far as getValue. The later
 * tests aim at spots where a result could depend on position or on a neighbour: string ends, float
 * limits, and objects in one array with similar keys.
 */
using System.Globalization;
using Kavra.Core.Dynamic;
using Kavra.Core.Json;
using Kavra.Core.Tests.Haxe;

namespace Kavra.Core.Tests.Core;

public class JSONDecoderTests
{
    /// <summary>
    /// The rendering keeps number kinds apart, so a wrong type fails just as a wrong value does: 1
    /// is an int, 1L a long and 1f a float, while strings stand in single quotes.
    /// </summary>
    private static string Shape(string text, bool strict = true) => ValueShape.Of(new JSONDecoder(text, strict).getValue());

    /// <summary>
    /// Only the constructor runs inside the lambda, so a decoder that put off parsing until
    /// getValue would fail here.
    /// </summary>
    private static string ErrorOf(string text, bool strict = true) =>
        Assert.Throws<JSONParseException>(() => new JSONDecoder(text, strict)).Message;

    [Fact]
    public void Decodes_objects_arrays_and_kinds_and_writes_them_back_unchanged()
    {
        // Keys must keep their order and numbers their short form, or the text written back at the
        // end would differ.
        const string text = "{\"a\":1,\"b\":[true,null,\"x\"],\"c\":{\"d\":-2.5}}";
        var map = ExpandoObject.FromJSONString(text)!;

        Assert.Equal("{a=1,b=[true,null,'x'],c={d=-2.5f}}", ValueShape.Of(map));
        Assert.Equal(text, map.ToJSONString());
    }

    /// <summary>
    /// A whole number takes the first kind that holds it: 2147483647 stays an int, 2147483648
    /// becomes a long, and 9223372036854775808, one past the long range, becomes a float. A
    /// fraction or exponent gives a float even for 1.0, and only the float form keeps the sign of
    /// -0.0. A repeated key keeps its last value, unknown escapes such as \q keep their backslash,
    /// and a code unit 0 outside a string ends the input.
    /// </summary>
    [Theory]
    [InlineData("2147483647", "2147483647")]
    [InlineData("-2147483648", "-2147483648")]
    [InlineData("2147483648", "2147483648L")]
    [InlineData("-9223372036854775808", "-9223372036854775808L")]
    [InlineData("-999999999999999999", "-999999999999999999L")]
    [InlineData("1000000000000000000", "1000000000000000000L")]
    [InlineData("9223372036854775808", "9.223372E+18f")]
    [InlineData("1.0", "1f")]
    [InlineData("1e2", "100f")]
    [InlineData("1E+2", "100f")]
    [InlineData("2.5e-1", "0.25f")]
    [InlineData("0.1", "0.1f")]
    [InlineData("-0", "0")]
    [InlineData("-0.0", "-0f")]
    [InlineData("1e-50", "0f")]
    [InlineData(" \t\r\n[ ] ", "[]")]
    [InlineData("\"\"", "''")]
    [InlineData("{\"a\":1,\"a\":2}", "{a=2}")]
    [InlineData("[{\"aXbcd\":1,\"aYbcd\":2},{\"aYbcd\":3,\"aXbcd\":4}]", "[{aXbcd=1,aYbcd=2},{aYbcd=3,aXbcd=4}]")]
    [InlineData("[1/* two */,2]// tail", "[1,2]")]
    [InlineData("//lead\n/**/{}", "{}")]
    [InlineData("\"\\u0041\\/\\q\\\"\\\\\\n\\r\\t\"", "'A/\\q\"\\\n\r\t'")]
    [InlineData("\"\\b\\f\"", "'\\b\\f'")]
    [InlineData("\"raw\nline\"", "'raw\nline'")]
    [InlineData("{}\u0000trailing", "{}")]
    public void Reads_values(string text, string expected) => Assert.Equal(expected, Shape(text));

    /// <summary>
    /// The position is how many characters the reader has consumed, not the index of the fault. In
    /// "[1 2]" the 2 sits at index 3, but the reader has already taken the ] to find where the
    /// number ends, so it reports 5. Reading past the end yields a code unit 0, which is why "tru"
    /// is reported as found with \0 while the position stays at 3.
    /// </summary>
    [Theory]
    [InlineData("", "Unexpected end of input", 0)]
    [InlineData("01", "A digit cannot immediately follow 0", 2)]
    [InlineData("1.", "Expecting a digit", 2)]
    [InlineData("-", "Expecting a digit", 1)]
    [InlineData("-a", "Expecting a digit", 2)]
    [InlineData("1e", "Scientific notation number needs exponent value", 2)]
    [InlineData("1e+", "Scientific notation number needs exponent value", 3)]
    [InlineData("1e39", "Number Infinity is not valid!", 4)]
    [InlineData("-1e39", "Number -Infinity is not valid!", 5)]
    [InlineData("\"abc", "Unterminated string literal", 4)]
    [InlineData("\"ab\\", "Unterminated string literal", 4)]
    [InlineData("\"a\u0000b\"", "Unterminated string literal", 3)]
    [InlineData("\"\\u00G1\"", " Excepted a hex digit, but found: G", 6)]
    [InlineData("[1,2", "Unexpected end of input", 4)]
    [InlineData("[1 2]", "Expecting ] or , but found 2", 5)]
    [InlineData("{\"a\" 1}", "Expecting : but found 1", 7)]
    [InlineData("{\"a\":1 \"b\"}", "Expecting } or , but found b", 11)]
    [InlineData("{1:2}", "Expecting string but found 1", 3)]
    [InlineData("{\"a\":1,", "Unexpected end of input", 7)]
    [InlineData("}", "Unexpected }", 1)]
    [InlineData("[,]", "Unexpected ,", 3)]
    [InlineData("NaN", "Unexpected NaN", 3)]
    [InlineData("Nan", "Expecting 'nan' but found Nan", 3)]
    [InlineData("tru", "Expecting 'true' but found tru\0", 3)]
    [InlineData("fals!", "Expecting 'false' but found fals!", 5)]
    [InlineData("nul", "Expecting 'null' but found nul\0", 3)]
    [InlineData("x", "Unexpected x encountered", 1)]
    [InlineData("\uFEFF{}", "Unexpected \uFEFF encountered", 1)]
    [InlineData("{} x", "Unexpected x encountered", 4)]
    [InlineData("{}{}", "Unexpected characters left in input stream!", 4)]
    [InlineData("/x", "Unexpected \"x\" encountered (expecting '/' or '*' )", 2)]
    [InlineData("[1/* open", "Multi-line comment not closed", 9)]
    [InlineData("0x1F", "Unexpected x encountered", 2)]
    public void Rejects_malformed_text_naming_fault_position_and_input(string text, string message, int position) =>
        Assert.Equal($"ExpandoObjectJSONParserError : {message} at position: {position} near \"{text}\"", ErrorOf(text));

    /// <summary>
    /// Hex digits fill a 32-bit int, so 0xffffffff wraps to -1, and a fraction after them is added
    /// on: 0x1F.5 is 31 + 0.5. Text after the first complete value is ignored.
    /// </summary>
    [Theory]
    [InlineData("[1,]", "[1]")]
    [InlineData("{\"a\":1,}", "{a=1}")]
    [InlineData("[,]", "[]")]
    [InlineData("{,}", "{}")]
    [InlineData("0x1F", "31")]
    [InlineData("0xffffffff", "-1")]
    [InlineData("-0x1F", "-31")]
    [InlineData("0x1F.5", "31.5f")]
    [InlineData("NaN", "NaNf")]
    [InlineData("NAN", "NaNf")]
    [InlineData("{}x", "{}")]
    public void Non_strict_mode_accepts_what_strict_mode_refuses(string text, string expected)
    {
        Assert.Equal(expected, Shape(text, strict: false));
        // The same text must fail in strict mode, which proves that the flag makes the difference.
        Assert.Throws<JSONParseException>(() => new JSONDecoder(text, strict: true));
    }

    /// <summary>
    /// The lenient comma rule covers a lone or trailing comma, not one with an element after it.
    /// Nine hex digits exceed 32 bits and are refused, not wrapped. The position is left unchecked
    /// because the comparison stops just before it.
    /// </summary>
    [Theory]
    [InlineData("[,1]", "Leading commas are not supported. Expecting ']' but found 1")]
    [InlineData("{,\"a\":1}", "Leading commas are not supported.  Expecting '}' but found a")]
    [InlineData("0x", "Number in hex format require at least one hex digit after \"0x\"")]
    [InlineData("0x123456789", "Number 0x123456789 is not valid!")]
    public void Non_strict_mode_still_rejects(string text, string message) =>
        Assert.StartsWith($"ExpandoObjectJSONParserError : {message} at position: ", ErrorOf(text, strict: false), StringComparison.Ordinal);

    [Theory]
    [InlineData('[')]
    [InlineData('{')]
    public void Deep_nesting_fails_cleanly_instead_of_overflowing_the_stack(char opening)
    {
        // Nothing is ever closed, so the depth check must fire before the end of input is reached.
        // A stack overflow cannot be caught in .NET and would end the whole test run, not just
        // this test.
        var text = opening == '[' ? new string('[', 100_000) : string.Concat(Enumerable.Repeat("{\"a\":", 100_000));
        Assert.Contains("Nesting deeper than 512 levels", ErrorOf(text), StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads()
    {
        // Exactly MAX_DEPTH levels must still pass; a depth check that is off by one would refuse
        // this text.
        var text = new string('[', JSONDecoder.MAX_DEPTH) + new string(']', JSONDecoder.MAX_DEPTH);
        Assert.IsType<List<object?>>(new JSONDecoder(text, true).getValue());
    }

    /// <summary>Escapes in the text and what they read as; the last is a surrogate pair taken as it stands.</summary>
    private static readonly (string Text, string Read)[] Escapes =
    [
        ("", ""), ("\\\"", "\""), ("\\\\", "\\"), ("\\/", "/"), ("\\u00e9", "\u00e9"), ("\\q", "\\q"),
        ("\\ud83d\\ude00", "\ud83d\ude00"), ("\ud83d\ude00", "\ud83d\ude00"),
    ];

    // Strings are searched eight characters at a time: the end, an escape or a code unit 0 at each place of the first
    // blocks, and strings that end in the part after the last whole block.
    [Theory]
    [MemberData(nameof(Places))]
    public void Strings_read_the_same_wherever_their_end_or_escape_falls(int at)
    {
        var before = new string('a', at);
        foreach (var (text, read) in Escapes)
        {
            // The trailing b makes the reader carry on after the escape, so text lost or doubled
            // at that point shows up.
            var expected = before + read + "b";
            Assert.Equal($"'{expected}'", Shape($"\"{before}{text}b\""));
            // The number after the string shows that reading resumes just behind the closing
            // quote; the next check does the same for a string used as a key.
            Assert.Equal($"['{expected}',{at}]", Shape($"[\"{before}{text}b\",{at}]"));
            Assert.Equal($"{{{expected}={at}}}", Shape($"{{\"{before}{text}b\":{at}}}"));
            Assert.Contains("Unterminated string literal", ErrorOf($"\"{before}{text}b"), StringComparison.Ordinal);
        }
        // The opening quote and the run of a's fill indexes 0 to at, so the code unit 0 is at
        // index at + 1 and has been consumed when the count is at + 2.
        Assert.Contains($"Unterminated string literal at position: {at + 2} ", ErrorOf($"\"{before}\0b\""), StringComparison.Ordinal);
    }

    /// <summary>
    /// Prefix lengths 0 to 18 carry the escape through more than two blocks of eight.
    /// </summary>
    public static TheoryData<int> Places => [.. Enumerable.Range(0, 19)];

    /// <summary>
    /// The rows sit on both sides of the limits within which one float division is exact. 1677721.6
    /// has the digits 16777216, which a float holds, but 16777217 does not fit, so dividing it
    /// would round twice. Likewise 10^10 is the largest power of ten that a float holds exactly, so
    /// eleven fraction digits need the general parser.
    /// </summary>
    [Theory]
    [InlineData("0.5")]
    [InlineData("-0.001")]
    [InlineData("45.67")]
    [InlineData("1677721.6")] // the largest mantissa that the direct division reads: 2^24
    [InlineData("1677721.7")]
    [InlineData("16777216.5")]
    [InlineData("0.0000000001")] // ten fraction digits
    [InlineData("0.00000000001")]
    [InlineData("0.12345678901")]
    [InlineData("123456789012345678.5")]
    [InlineData("1234567890123456789.5")]
    [InlineData("3.4028235")]
    [InlineData("2.5e-1")]
    [InlineData("-7.25E+2")]
    public void Fractions_read_as_the_float_the_general_parser_gives(string text)
    {
        var value = Assert.IsType<float>(new JSONDecoder(text, true).getValue());
        // Bits are compared because 0 and -0 are equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(text, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(value));
    }

    /// <summary>
    /// Neighbouring rows have equal or nearly equal keys, and each must come out with the keys of
    /// its own text. The cases cover a repeated key, which must not bring in the b of the row
    /// before, swapped order, fewer, more or no keys, keys that are prefixes of each other (a, ab,
    /// abc), and a key spelled once with an escape and once without.
    /// </summary>
    [Theory]
    [InlineData("[{\"a\":1,\"b\":2},{\"a\":3,\"b\":4}]", "[{a=1,b=2},{a=3,b=4}]")]
    [InlineData("[{\"a\":1,\"b\":2},{\"a\":3,\"a\":4}]", "[{a=1,b=2},{a=4}]")]
    [InlineData("[{\"a\":1,\"b\":2},{\"b\":3,\"a\":4}]", "[{a=1,b=2},{b=3,a=4}]")]
    [InlineData("[{\"a\":1,\"b\":2},{\"a\":3},{\"a\":5,\"b\":6,\"c\":7},{}]", "[{a=1,b=2},{a=3},{a=5,b=6,c=7},{}]")]
    [InlineData("[{\"ab\":1},{\"a\":2},{\"abc\":3},{\"ab\":4}]", "[{ab=1},{a=2},{abc=3},{ab=4}]")]
    [InlineData("[{\"a\\\"b\":1},{\"a\\\"b\":2}]", "[{a\"b=1},{a\"b=2}]")]
    [InlineData("[{\"a\\\\b\":1},{\"a\\\\b\":2}]", "[{a\\b=1},{a\\b=2}]")]
    [InlineData("[{\"a\\u0041\":1},{\"aA\":2}]", "[{aA=1},{aA=2}]")]
    [InlineData("[{\"k\":[{\"k\":1},{\"k\":2}]},{\"k\":3}]", "[{k=[{k=1},{k=2}]},{k=3}]")]
    [InlineData("[{\"a\":1}, {\"a\":2} ,{\"a\":3}]", "[{a=1},{a=2},{a=3}]")]
    public void Rows_of_a_table_keep_their_own_keys(string text, string expected) => Assert.Equal(expected, Shape(text));

    [Fact]
    public void Rows_that_share_their_keys_stay_apart_when_one_changes()
    {
        var keys = Enumerable.Range(0, 10).Select(i => $"k{i}").ToList();
        var row = "{" + string.Join(",", keys.Select((key, i) => $"\"{key}\":{i}")) + "}";
        // Three rows with identical keys in identical order are the case in which maps could end
        // up sharing storage.
        var rows = ((List<object?>)new JSONDecoder($"[{row},{row},{row}]", true).getValue()!).Cast<ExpandoObject>().ToList();

        // An added key, an overwritten value and a removed key are the three changes that could
        // leak into another row.
        rows[1]["extra"] = true;
        rows[1]["k3"] = "changed";
        rows[2].Remove("k0");

        Assert.Equal(keys, rows[0].Keys);
        Assert.Equal(9, rows[0]["k9"]);
        Assert.Equal([.. keys, "extra"], rows[1].Keys);
        Assert.Equal("changed", rows[1]["k3"]);
        // Removal must keep the order of the remaining keys and still find their values; reading
        // the removed key gives null instead of throwing.
        Assert.Equal(keys.Skip(1), rows[2].Keys);
        Assert.Equal(5, rows[2]["k5"]);
        Assert.Null(rows[2]["k0"]);
    }

    [Fact]
    public void A_key_that_held_a_quote_is_not_matched_against_text_that_ends_the_key_there()
    {
        // The first key decodes to a"b, and the raw text of the second row also begins a"b", so
        // comparing raw text with the decoded key would wrongly match. The second key really ends
        // after a, and the stray b at index 16 is reported as position 17.
        Assert.Contains("Unexpected b encountered at position: 17 ", ErrorOf("[{\"a\\\"b\":1},{\"a\"b\":2}]"), StringComparison.Ordinal);
    }

    [Fact]
    public void Tokenizer_yields_typed_tokens_then_null()
    {
        // The tokenizer hands out NaN even in strict mode, so refusing it is left to the decoder.
        var tokenizer = new JSONTokenizer("{\"k\":[1,true,null,NaN]}", strict: true);
        var tokens = new List<JSONToken>();
        while (tokenizer.getNextToken() is { } token)
        {
            tokens.Add(token);
        }

        Assert.Equal(
            [JSONTokenType.LEFT_BRACE, JSONTokenType.STRING, JSONTokenType.COLON, JSONTokenType.LEFT_BRACKET, JSONTokenType.NUMBER,
             JSONTokenType.COMMA, JSONTokenType.TRUE, JSONTokenType.COMMA, JSONTokenType.NULL, JSONTokenType.COMMA, JSONTokenType.NAN,
             JSONTokenType.RIGHT_BRACKET, JSONTokenType.RIGHT_BRACE],
            tokens.Select(t => t.type));
        // Punctuation carries its char, and literals carry the value they stand for. The NULL
        // token's value is null too, so a loop must test the token itself for the end, not its
        // value.
        Assert.Equal(['{', "k", ':', '[', 1, ',', true, ',', null, ',', float.NaN, ']', '}'], tokens.Select(t => t.value));
    }
}
