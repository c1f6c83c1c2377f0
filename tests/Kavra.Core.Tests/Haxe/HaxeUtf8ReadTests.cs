/*
 * Checks that HaxeUnserializer.Run gives the same value or the same error for UTF-8 bytes as for
 * the string they encode. Outcome turns either result into one string, so both readings can be
 * compared directly. TextCases adds texts with characters outside ASCII, and the tables of
 * HaxeUnserializerTests are run again on bytes. The number tests compare against the general .NET
 * parsers, with little and with much text following, and the last tests cover bytes that are not
 * UTF-8.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Haxe;

/// <summary>The reader on UTF-8 bytes, as received, beside the same text given as a string.</summary>
public class HaxeUtf8ReadTests
{
    /// <summary>
    /// Catches only HaxeFormatException, so an exception of another type still fails the test
    /// instead of counting as an outcome.
    /// </summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            return ValueShape.Of(read());
        }
        catch (HaxeFormatException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <summary>
    /// Lengths and positions count UTF-16 characters even when the input is bytes. In y4:aé😀 the
    /// count is 1 + 1 + 2 = 4, although the text takes 7 bytes. In oy2:ééc the bad c is character 6
    /// but byte 8.
    /// </summary>
    public static TheoryData<string, string> TextCases => new()
    {
        { "oy1:ai1y1:bai1u2y1:xhy1:cy6:%C3%A9g", "{a=1,b=[1,null,null,'x'],c='é'}" },
        { "y2:éa", "'éa'" },
        { "ay3:abcy3:%41h", "['abc','A']" }, // what follows a plain string is no part of it
        { "ay3:abcy1:éh", "['abc','é']" },
        { "y3:aé😀", "error: Invalid string length" }, // the length ends inside the pair of halves of 😀
        { "y4:aé😀", "'aé😀'" },
        { "y21:%C3%A9é%F0%9F%98%80😀", "'éé😀😀'" },
        { "y10:%E2%82a%AC", "'\uFFFDa\uFFFD'" }, // escapes of a character cut by another character
        { "y10:%E2%82%ACé", "'€é'" },
        { "oy2:ééc", "error: Invalid char c at position 6" }, // positions count characters, not bytes
        { "ay2:ééd", "error: Invalid float at position 7" },
        { "é", "error: Invalid char é at position 0" },
        { "😀", "error: Invalid char 😀 at position 0" },
        { "s2:éé", "error: Invalid bytes at position 5" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Bytes_and_string_read_alike_and_count_positions_in_characters(string text, string expected)
    {
        Assert.Equal(expected, Outcome(() => HaxeUnserializer.Run(Encoding.UTF8.GetBytes(text))));
        Assert.Equal(expected, Outcome(() => HaxeUnserializer.Run(text)));
    }

    /// <summary>
    /// The expected text is left unused because HaxeUnserializerTests checks it against the string
    /// reader. Here the two readers only have to agree, error messages and positions included.
    /// </summary>
    [Theory]
    [MemberData(nameof(HaxeUnserializerTests.ValueCases), MemberType = typeof(HaxeUnserializerTests))]
    [MemberData(nameof(HaxeUnserializerTests.RowCases), MemberType = typeof(HaxeUnserializerTests))]
    [MemberData(nameof(HaxeUnserializerTests.ErrorCases), MemberType = typeof(HaxeUnserializerTests))]
    public void Every_reader_case_reads_the_same_from_bytes(string text, string _) =>
        Assert.Equal(Outcome(() => HaxeUnserializer.Run(text)), Outcome(() => HaxeUnserializer.Run(Encoding.UTF8.GetBytes(text))));

    [Theory]
    [InlineData("%41", "A")]
    [InlineData("é", "é")]
    [InlineData("%C3%A9", "é")]
    public void A_special_character_anywhere_in_strings_of_any_length_is_found(string special, string decoded)
    {
        // Alone, followed by a little text, and by enough to read 32 bytes past the length at once.
        foreach (var after in new[] { "", "y1:z", "y40:" + new string('c', 40) })
        {
            for (var length = 0; length <= 40; length++)
            {
                for (var at = 0; at <= length; at++)
                {
                    var raw = new string('a', at) + special + new string('b', length - at);
                    // The written length is that of the raw text, escapes included, so length 2
                    // and place 1 with %C3%A9 give ay8:a%C3%A9bh, which must read as "aéb". An
                    // unescaped é adds one to the length but two bytes to the input.
                    var list = (List<object?>)HaxeUnserializer.Run(Encoding.UTF8.GetBytes("ay" + raw.Length + ":" + raw + after + "h"))!;
                    Assert.Equal(new string('a', at) + decoded + new string('b', length - at), list[0]);
                }
            }
        }
    }

    [Fact]
    public void Floats_read_from_bytes_are_what_the_general_parser_reads()
    {
        var random = new Random(11);
        string[] fixedTexts = ["0", "-0", "-.5", ".25", "1.", "00000000012.5", "1234567.1234567", "1.12345678", "12345678.5", "123456789012345678", "1234567890123456789", "16777217", "0.00000000001", "99.99"];
        var texts = fixedTexts.Concat(Enumerable.Range(0, 20_000).Select(_ =>
            (random.Next(3) == 0 ? "-" : "") + Math.Round(random.NextDouble() * Math.Pow(10, random.Next(0, 9)), random.Next(0, 12)).ToString(CultureInfo.InvariantCulture)));
        foreach (var text in texts)
        {
            // Bits are compared instead of values, so -0 and 0 count as different and a result one
            // rounding step away fails.
            var expected = BitConverter.SingleToInt32Bits(float.Parse(text, CultureInfo.InvariantCulture));
            // At the end of the text, and with more than sixteen bytes after it.
            var read = Assert.IsType<float>(HaxeUnserializer.Run(Encoding.UTF8.GetBytes("d" + text)));
            Assert.Equal(expected, BitConverter.SingleToInt32Bits(read));
            // The string after the number also shows that reading stops at its last character: a
            // reader taking in too much would damage the list.
            var list = (List<object?>)HaxeUnserializer.Run(Encoding.UTF8.GetBytes("ad" + text + "y16:0123456789abcdefh"))!;
            Assert.Equal(expected, BitConverter.SingleToInt32Bits(Assert.IsType<float>(list[0])));
        }
    }

    [Fact]
    public void Integers_of_any_length_read_as_their_value_modulo_2_to_the_32()
    {
        var random = new Random(5);
        for (var length = 0; length <= 24; length++)
        {
            for (var round = 0; round < 20; round++)
            {
                // Length 0 leaves "i" or "i-" with no digits, which must read as 0.
                var digits = string.Concat(Enumerable.Range(0, length).Select(_ => (char)('0' + random.Next(10))));
                var sign = random.Next(2) == 0 ? "-" : "";
                var magnitude = digits.Length == 0 ? BigInteger.Zero : BigInteger.Parse(digits, CultureInfo.InvariantCulture);
                // Masking a BigInteger keeps its low 32 bits in two's complement, for negative
                // numbers too. So 4294967297 gives 1, and -1 gives 4294967295, which the cast
                // turns back into -1.
                var expected = (int)(uint)((sign.Length > 0 ? -magnitude : magnitude) & uint.MaxValue);
                // At the end of the text, and followed by values and more than eight bytes, or the end of a list.
                Assert.Equal(expected, HaxeUnserializer.Run(Encoding.UTF8.GetBytes("i" + sign + digits)));
                foreach (var after in new[] { "i-1", "d5", "y1:é", "n", "" })
                {
                    var list = (List<object?>)HaxeUnserializer.Run(Encoding.UTF8.GetBytes("ai" + sign + digits + after + "i0123456789h"))!;
                    Assert.Equal(expected, list[0]);
                    // The last item proves that the reader stopped at the right place after the
                    // first number, and that leading zeros are accepted.
                    Assert.Equal(123456789, list[^1]);
                }
            }
        }
    }

    /// <summary>
    /// The position is where the bad sequence begins. The rows hold a byte that never occurs in
    /// UTF-8, sequences cut short by the end or by another character, and a continuation byte with
    /// no start.
    /// </summary>
    public static TheoryData<byte[], string> InvalidUtf8Cases => new()
    {
        { [0xFF], "Invalid UTF-8 at position 0" },
        { [(byte)'a', 0xC3], "Invalid UTF-8 at position 1" },
        { [.. "y2:"u8, 0xC3, 0x28], "Invalid UTF-8 at position 3" },
        { [.. "y2:a"u8, 0xE2, 0x82], "Invalid UTF-8 at position 4" },
        { [.. "y1:"u8, 0xA9], "Invalid UTF-8 at position 3" },
        { [.. "oy1:k"u8, 0xED, 0xA0, 0x80], "Invalid UTF-8 at position 5" }, // an encoded surrogate half
    };

    [Theory]
    [MemberData(nameof(InvalidUtf8Cases))]
    public void Bytes_that_are_not_UTF8_where_characters_are_read_fail_with_a_format_error(byte[] utf8, string message) =>
        Assert.Equal(message, Assert.Throws<HaxeFormatException>(() => HaxeUnserializer.Run(utf8)).Message);

    /// <summary>
    /// The digit ends the value's text and 0xFF only stops it. Were the whole input checked first,
    /// this would fail like the cases above.
    /// </summary>
    [Fact]
    public void What_follows_the_value_is_not_read_even_when_it_is_not_UTF8() =>
        Assert.Equal(1, HaxeUnserializer.Run([(byte)'i', (byte)'1', 0xFF]));
}
