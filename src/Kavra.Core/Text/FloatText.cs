using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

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
    private const int Log10Of2Times4096 = 1233; // log10(2) as a fraction of 4096, close enough below 2^60

    private static readonly ulong[] PowersOfTen =
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000,
    ];

    /// <summary>Room that <see cref="FormatG7"/> needs.</summary>
    public const int MAX_LENGTH = 32;

    public static void AppendG7(float value, CharBuffer buffer) => buffer.Advance(FormatG7(value, buffer.GetSpan(MAX_LENGTH)));

    /// <summary>
    /// Writes the text into <paramref name="output"/> (characters, or ASCII bytes), which has room for
    /// <see cref="MAX_LENGTH"/>; returns its length.
    /// </summary>
    public static int FormatG7<T>(float value, Span<T> output)
        where T : unmanaged, IBinaryInteger<T>
    {
        if (TryFormatPlain(value, output, out var length))
        {
            return length;
        }

        var formatted = typeof(T) == typeof(byte)
            ? value.TryFormat(MemoryMarshal.Cast<T, byte>(output), out length, "G7", CultureInfo.InvariantCulture)
            : value.TryFormat(MemoryMarshal.Cast<T, char>(output), out length, "G7", CultureInfo.InvariantCulture);
        return formatted ? length : throw new InvalidOperationException("no room for the float's text");
    }

    /// <summary>Writes values whose rounded decimal exponent lies in [-4, 6]; false (nothing written) for all others.</summary>
    private static bool TryFormatPlain<T>(float value, Span<T> output, out int length)
        where T : unmanaged, IBinaryInteger<T>
    {
        length = 0;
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
        var exponent = ((23 - shift) * Log10Of2Times4096) >> 12;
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
            length = Write(value < 0, (uint)scaled, exponent, output);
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

    private static int Write<T>(bool negative, uint scaled, int exponent, Span<T> output)
        where T : unmanaged, IBinaryInteger<T>
    {
        var significant = Digits;
        while (scaled % 10 == 0)
        {
            scaled /= 10;
            significant--;
        }

        // At most a sign, "0.", four zeros and seven digits.
        var at = 0;
        if (negative)
        {
            output[at++] = T.CreateTruncating('-');
        }

        if (exponent < 0)
        {
            output[at++] = T.CreateTruncating('0');
            output[at++] = T.CreateTruncating('.');
            for (var i = exponent + 1; i < 0; i++)
            {
                output[at++] = T.CreateTruncating('0');
            }

            at += significant;
            WriteDigits(output, at, scaled, significant);
            return at;
        }

        var integerDigits = exponent + 1;
        if (significant <= integerDigits)
        {
            at += significant;
            WriteDigits(output, at, scaled, significant);
            for (var i = significant; i < integerDigits; i++)
            {
                output[at++] = T.CreateTruncating('0');
            }
            return at;
        }

        at += significant + 1;
        var fraction = significant - integerDigits;
        var integerPart = WriteDigits(output, at, scaled, fraction);
        output[at - fraction - 1] = T.CreateTruncating('.');
        WriteDigits(output, at - fraction - 1, integerPart, integerDigits);
        return at;
    }

    /// <summary>
    /// Writes the <paramref name="count"/> lowest digits of <paramref name="value"/>, two at a time, so that the last
    /// ends just before <paramref name="end"/>; returns what is left of the value above them.
    /// </summary>
    private static uint WriteDigits<T>(Span<T> output, int end, uint value, int count)
        where T : unmanaged, IBinaryInteger<T>
    {
        var pairs = DigitPairs.Table;
        for (; count >= 2; count -= 2)
        {
            var pair = (int)(value % 100) * 2;
            value /= 100;
            output[--end] = T.CreateTruncating(pairs[pair + 1]);
            output[--end] = T.CreateTruncating(pairs[pair]);
        }
        if (count == 1)
        {
            output[end - 1] = T.CreateTruncating('0' + (value % 10));
            value /= 10;
        }
        return value;
    }
}
