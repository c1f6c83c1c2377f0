/*
 * Compares the project's own number routines with .NET's formatter and parser, on chosen edge
 * cases and on large random sets. The Random seeds are fixed, so a failing value turns up again on
 * the next run. Floats are formatted through the G7 helper, which also checks that the character
 * and byte writers agree. The simple parser may decline a text, so the tests compare its result
 * only when it accepts, and a separate theory lists texts it must decline.
 */
using System.Globalization;
using Kavra.Core.Text;

namespace Kavra.Core.Tests.Core;

/// <summary>The writers' and readers' own number routines must agree exactly with the general formatter and parser.</summary>
public class NumberTextTests
{
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1.5f, -2.5f, 123456.25f, 123456.75f, 4670106.5f, 4670107.5f, 8388607.5f, 9999999f, 1e7f, 0.0001f, 0.00009999999f,
        1e-5f, 3.951e-5f, 1e20f, -0f, 0f, float.Epsilon, float.MaxValue, 16777216f, 0.3333333f, 100f, 1234567f,
        1000000f, 1200000f, 1230000f, 1234000f, 0.5f, 5.07f, 99.9f, 0.000101f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_text_matches_the_general_formatter(float value) => Assert.Equal(value.ToString("G7", CultureInfo.InvariantCulture), G7(value));

    [Fact]
    public void Float_text_matches_the_general_formatter_on_random_floats()
    {
        var random = new Random(7);
        for (var i = 0; i < 200_000; i++)
        {
            // Even passes take any bit pattern, including infinities, NaN and tiny values; odd
            // passes take rounded decimals below 10^8, the kind that ordinary data holds.
            var value = i % 2 == 0
                ? BitConverter.Int32BitsToSingle(random.Next()) * (random.Next(2) == 0 ? 1 : -1)
                : (float)Math.Round(random.NextDouble() * Math.Pow(10, random.Next(-6, 9)), random.Next(0, 9));
            Assert.Equal(value.ToString("G7", CultureInfo.InvariantCulture), G7(value));
        }
    }

    [Fact]
    public void Integer_text_matches_the_general_formatter_at_every_length()
    {
        var random = new Random(5);
        // Allocated once before the loop, because stack memory taken in a loop is not released
        // until the method returns.
        Span<byte> bytes = stackalloc byte[IntegerText.MAX_LENGTH];
        for (var i = 0; i < 100_000; i++)
        {
            // Magnitudes from one digit to twenty, and the powers of ten and their neighbours.
            var value = (ulong)random.NextInt64() >> random.Next(64);
            if (i % 4 == 0)
            {
                // Gives 10^0 to 10^19, less 0 or 1, where the digit count changes. The smallest
                // result is 1 - 1 = 0, so the subtraction cannot wrap.
                value = (ulong)Math.Pow(10, random.Next(20)) - (ulong)random.Next(2);
            }
            var expected = value.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(bytes[..IntegerText.Format(value, bytes)]));
        }
        // The loop never goes above 10^19, so the largest ulong is checked separately.
        Assert.Equal("18446744073709551615", System.Text.Encoding.ASCII.GetString(bytes[..IntegerText.Format(ulong.MaxValue, bytes)]));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("16777216")]
    [InlineData("16777217")]
    [InlineData("0.1234567891")]
    [InlineData("12345.678")]
    [InlineData("99.99")]
    public void Simple_number_texts_parse_as_the_general_parser_does(string text)
    {
        var expected = float.Parse(text, CultureInfo.InvariantCulture);
        // A declined text passes unchecked here, as 16777217 does.
        if (FloatParsing.TryParseSimple(text, out var value))
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(value));
        }
    }

    /// <summary>
    /// Two groups must be declined: malformed texts such as "1.2.3", and valid ones beyond the
    /// shortcut, with an exponent, digits above 2^24 or eleven fraction digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1.")]
    [InlineData("1.2.3")]
    [InlineData("1e5")]
    [InlineData("16777217")]
    [InlineData("0.12345678901")]
    public void Other_texts_are_left_to_the_general_parser(string text) =>
        Assert.False(FloatParsing.TryParseSimple(text, out _));

    [Fact]
    public void Simple_number_texts_parse_as_the_general_parser_does_on_random_texts()
    {
        var random = new Random(11);
        for (var i = 0; i < 200_000; i++)
        {
            // The range runs past 16777216, so both accepted and declined texts occur.
            var text = (random.Next(2) == 0 ? "-" : "") + random.Next(0, 20_000_000).ToString(CultureInfo.InvariantCulture);
            var point = random.Next(text.Length + 1);
            // The point goes in only between two digits: "-123" with point 2 becomes "-1.23",
            // while 0, 1 and 4 leave it whole.
            if (point > 0 && text[point - 1] != '-' && point < text.Length)
            {
                text = text.Insert(point, ".");
            }

            if (FloatParsing.TryParseSimple(text, out var value))
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(text, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(value));
            }
        }
    }

    /// <summary>The text as characters, checked to be the same as the one written as bytes.</summary>
    private static string G7(float value)
    {
        using var buffer = new CharBuffer();
        FloatText.AppendG7(value, buffer);
        Span<byte> bytes = stackalloc byte[FloatText.MAX_LENGTH];
        // FormatG7 fills the span first, and the length it returns then cuts the slice.
        Assert.Equal(buffer.ToString(), System.Text.Encoding.ASCII.GetString(bytes[..FloatText.FormatG7(value, bytes)]));
        return buffer.ToString();
    }
}
