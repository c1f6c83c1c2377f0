namespace Kavra.Core.Text;

/// <summary>
/// The invariant general text of a float with 7 significant digits (what "G7" gives), computed exactly from
/// the float's bits for magnitudes written without an exponent. Formatting that way is several times cheaper
/// than the general number formatter; every other value goes to that formatter.
/// </summary>
internal static class FloatText
{
    private const int Digits = 7;
    private const uint MinScaled = 1_000_000;
    private const uint MaxScaled = 10_000_000;
    private const double Log10Of2 = 0.30102999566398120;

    private static readonly ulong[] PowersOfTen =
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000,
    ];

    public static void AppendG7(float value, CharBuffer buffer)
    {
        if (!TryAppendPlain(value, buffer))
        {
            buffer.Append(value, "G7");
        }
    }

    /// <summary>Writes values whose rounded decimal exponent lies in [-4, 6]; false (nothing written) for all others.</summary>
    private static bool TryAppendPlain(float value, CharBuffer buffer)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        var biasedExponent = (int)((bits >> 23) & 0xFF);
        if (biasedExponent == 0 || biasedExponent == 0xFF)
        {
            return false; // zero, subnormal, infinity, NaN
        }

        var mantissa = (ulong)((bits & 0x7FFFFF) | 0x800000);
        var shift = 150 - biasedExponent; // |value| = mantissa / 2^shift
        if (shift is < 1 or > 60)
        {
            return false;
        }

        // |value| lies in [2^(23 - shift), 2^(24 - shift)), so this estimate of its decimal exponent is exact or
        // one too low; the loop corrects it against the exactly rounded 7-digit value.
        var exponent = (int)Math.Floor((23 - shift) * Log10Of2);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var power = Digits - 1 - exponent;
            if (power is < 0 or > 12 || exponent is < -4 or > 6)
            {
                return false;
            }

            var scaled = Round(mantissa * PowersOfTen[power], shift);
            if (scaled >= MaxScaled)
            {
                exponent++;
                continue;
            }
            if (scaled < MinScaled)
            {
                exponent--;
                continue;
            }
            Write(value < 0, (uint)scaled, exponent, buffer);
            return true;
        }
        return false;
    }

    /// <summary>numerator / 2^shift rounded to the nearest integer, halves to the even neighbour.</summary>
    private static ulong Round(ulong numerator, int shift)
    {
        var quotient = numerator >> shift;
        var remainder = numerator & ((1UL << shift) - 1);
        var half = 1UL << (shift - 1);
        return remainder > half || (remainder == half && (quotient & 1) == 1) ? quotient + 1 : quotient;
    }

    private static void Write(bool negative, uint scaled, int exponent, CharBuffer buffer)
    {
        var significant = Digits;
        while (scaled % 10 == 0)
        {
            scaled /= 10;
            significant--;
        }

        // At most a sign, "0.", four zeros and seven digits.
        var output = buffer.GetSpan(16);
        var at = 0;
        if (negative)
        {
            output[at++] = '-';
        }

        if (exponent < 0)
        {
            output[at++] = '0';
            output[at++] = '.';
            for (var i = exponent + 1; i < 0; i++)
            {
                output[at++] = '0';
            }

            at += significant;
            WriteDigits(output, at, scaled, significant);
            buffer.Advance(at);
            return;
        }

        var integerDigits = exponent + 1;
        if (significant <= integerDigits)
        {
            at += significant;
            WriteDigits(output, at, scaled, significant);
            for (var i = significant; i < integerDigits; i++)
            {
                output[at++] = '0';
            }
        }
        else
        {
            at += significant + 1;
            var end = at;
            var fraction = significant - integerDigits;
            for (var i = 0; i < fraction; i++)
            {
                output[--end] = (char)('0' + (scaled % 10));
                scaled /= 10;
            }
            output[--end] = '.';
            WriteDigits(output, end, scaled, integerDigits);
        }
        buffer.Advance(at);
    }

    /// <summary>Writes the <paramref name="count"/> lowest digits of <paramref name="value"/> so that the last ends just before <paramref name="end"/>.</summary>
    private static void WriteDigits(Span<char> output, int end, uint value, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            output[end - i] = (char)('0' + (value % 10));
            value /= 10;
        }
    }
}
