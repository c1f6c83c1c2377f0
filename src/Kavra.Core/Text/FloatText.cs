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

    /// <summary>Room that <see cref="FormatG7"/> needs.</summary>
    public const int MAX_LENGTH = 32;

    private const ulong ZeroPointZeros = 0x3030_3030_3030_2E30UL; // "0.000000"
    private const ulong AsciiZeros = 0x0030_3030_3030_3030UL; // "0000000", and nothing in the eighth byte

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
        AsciiText.Widen(bytes[..length], output);
        return length;
    }

    /// <summary>Writes values whose rounded decimal exponent lies in [-4, 6]; false (nothing written) for all others.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

            var scaled = Round(mantissa * IntegerText.PowersOfTen[power], shift);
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

    /// <summary>numerator / 2^shift rounded to the nearest integer, halves to the even neighbour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Write(bool negative, uint scaled, int exponent, Span<byte> output)
    {
        // The seven digits as one word, the most significant in the lowest byte: three pairs and a single digit,
        // each from its own division; the text ends at the last digit that is not zero.
        var pairs = DigitPairs.Table;
        var text = Pair(pairs, scaled / 100_000)
            | ((ulong)Pair(pairs, scaled / 1_000 % 100) << 16)
            | ((ulong)Pair(pairs, scaled / 10 % 100) << 32)
            | ((ulong)('0' + (scaled % 10)) << 48);
        var significant = (BitOperations.Log2(text - AsciiZeros) >> 3) + 1;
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
