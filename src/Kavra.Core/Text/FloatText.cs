using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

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

    private static ReadOnlySpan<ulong> PowersOfTen =>
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000,
    ];

    /// <summary>Room that <see cref="FormatG7"/> needs.</summary>
    public const int MAX_LENGTH = 32;

    private const ulong ZeroPointZeros = 0x3030_3030_3030_2E30UL; // "0.000000"

    public static void AppendG7(float value, CharBuffer buffer) => buffer.Advance(FormatG7(value, buffer.GetSpan(MAX_LENGTH)));

    /// <summary>
    /// Writes the text as ASCII bytes into <paramref name="output"/>, which has room for <see cref="MAX_LENGTH"/>
    /// (more than the text: the digits are stored eight bytes at a time); returns its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int FormatG7(float value, Span<byte> output)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(output.Length, MAX_LENGTH);
        if (TryFormatPlain(value, output, out var length))
        {
            return length;
        }
        return value.TryFormat(output, out length, "G7", CultureInfo.InvariantCulture)
            ? length
            : throw new InvalidOperationException("no room for the float's text");
    }

    /// <summary>The same text as characters.</summary>
    public static int FormatG7(float value, Span<char> output)
    {
        Span<byte> bytes = stackalloc byte[MAX_LENGTH];
        var length = FormatG7(value, bytes);
        for (var i = 0; i < length; i++)
        {
            output[i] = (char)bytes[i];
        }
        return length;
    }

    /// <summary>Writes values whose rounded decimal exponent lies in [-4, 6]; false (nothing written) for all others.</summary>
    private static bool TryFormatPlain(float value, Span<byte> output, out int length)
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

    private static ushort Pair(ReadOnlySpan<byte> pairs, uint value) =>
        BinaryPrimitives.ReadUInt16LittleEndian(pairs[(int)(value * 2)..]);

    /// <summary>
    /// 1 when <paramref name="value"/> is a multiple of 10^<paramref name="zeros"/>, else 0: multiplied by the inverse
    /// of 5^zeros modulo 2^32 and rotated by the power of two, only multiples land at or below the largest quotient.
    /// </summary>
    private static int EndsInZeros(uint value, int zeros, uint inverseOfFivePower, uint largestQuotient) =>
        BitOperations.RotateRight(value * inverseOfFivePower, zeros) <= largestQuotient ? 1 : 0;

    /// <summary>numerator / 2^shift rounded to the nearest integer, halves to the even neighbour.</summary>
    private static ulong Round(ulong numerator, int shift)
    {
        var quotient = numerator >> shift;
        var remainder = numerator & ((1UL << shift) - 1);
        var half = 1UL << (shift - 1);
        // Up when above the half, or at it with an odd quotient; without a branch, which would go either way at random.
        return quotient + (remainder + (quotient & 1) > half ? 1UL : 0);
    }

    /// <summary>
    /// Lays out the seven digits of <paramref name="scaled"/> without their trailing zeros: "0.000ddd" below 1, the
    /// point after the integer digits above. The digits are placed as one word and a shifted copy, without a branch
    /// per digit.
    /// </summary>
    private static int Write(bool negative, uint scaled, int exponent, Span<byte> output)
    {
        // The length, which the text after this waits for, comes from six independent divisibility tests rather
        // than from the digits, which take a longer chain of multiplications.
        var significant = Digits
            - EndsInZeros(scaled, 1, 0xCCCCCCCD, 429496729) - EndsInZeros(scaled, 2, 0xC28F5C29, 42949672)
            - EndsInZeros(scaled, 3, 0x26E978D5, 4294967) - EndsInZeros(scaled, 4, 0x3AFB7E91, 429496)
            - EndsInZeros(scaled, 5, 0x0BCBE61D, 42949) - EndsInZeros(scaled, 6, 0x68C26139, 4294);
        // The seven digits as one word, the most significant in the lowest byte: three pairs and a single digit,
        // each from its own division.
        var pairs = DigitPairs.Table;
        var text = Pair(pairs, scaled / 100_000)
            | ((ulong)Pair(pairs, scaled / 1_000 % 100) << 16)
            | ((ulong)Pair(pairs, scaled / 10 % 100) << 32)
            | ((ulong)('0' + (scaled % 10)) << 48);
        var at = 0;
        if (negative)
        {
            output[at++] = (byte)'-';
        }

        if (exponent < 0)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(output[at..], ZeroPointZeros);
            at += 1 - exponent; // "0." and a zero for each place after the point before the first digit
            BinaryPrimitives.WriteUInt64LittleEndian(output[at..], text);
            return at + significant;
        }

        var integerDigits = exponent + 1;
        BinaryPrimitives.WriteUInt64LittleEndian(output[at..], text);
        if (significant <= integerDigits)
        {
            return at + integerDigits;
        }
        output[at + integerDigits] = (byte)'.';
        BinaryPrimitives.WriteUInt64LittleEndian(output[(at + integerDigits + 1)..], text >> (8 * integerDigits));
        return at + significant + 1;
    }
}
