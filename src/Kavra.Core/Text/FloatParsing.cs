namespace Kavra.Core.Text;

/// <summary>
/// Reads the most common number texts, [-]digits[.digits], as a float without the general parser: when the
/// digits form an integer of at most 2^24 and there are at most ten fraction digits, one float division of
/// two exactly representable values gives the correctly rounded result, the same as the general parser's.
/// </summary>
internal static class FloatParsing
{
    private const int MaxExactMantissa = 1 << 24;

    private static readonly float[] PowersOfTen = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    public static bool TryParseSimple(ReadOnlySpan<char> text, out float value)
    {
        value = 0;
        var i = 0;
        var negative = text.Length > 0 && text[0] == '-';
        if (negative)
        {
            i++;
        }

        var mantissa = 0;
        var digits = 0;
        var fractionDigits = -1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '.' && fractionDigits < 0)
            {
                fractionDigits = 0;
                continue;
            }
            var digit = c - '0';
            if ((uint)digit > 9)
            {
                return false;
            }

            mantissa = mantissa * 10 + digit;
            if (mantissa > MaxExactMantissa)
            {
                return false;
            }

            digits++;
            if (fractionDigits >= 0)
            {
                fractionDigits++;
            }
        }
        return digits > 0 && fractionDigits != 0 && TryCompose(mantissa, Math.Max(fractionDigits, 0), negative, out value);
    }

    /// <summary>
    /// The float of the digits <paramref name="mantissa"/> with the last <paramref name="fractionDigits"/> of them
    /// after the point, for a reader that has accumulated the digits itself; false where the division would not be exact.
    /// </summary>
    public static bool TryCompose(long mantissa, int fractionDigits, bool negative, out float value)
    {
        if (mantissa > MaxExactMantissa || fractionDigits >= PowersOfTen.Length)
        {
            value = 0;
            return false;
        }

        var magnitude = fractionDigits > 0 ? mantissa / PowersOfTen[fractionDigits] : mantissa;
        value = negative ? -magnitude : magnitude;
        return true;
    }
}
