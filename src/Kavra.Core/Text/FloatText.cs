using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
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
    private const int MinPlainExponent = -4;
    private const int MaxPlainExponent = 6;
    private const sbyte NotPlain = sbyte.MinValue;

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
        var length = FormatPlain(value, ref MemoryMarshal.GetReference(output));
        return length > 0 ? length : FormatGeneral(value, output);
    }

    /// <summary>The same text as characters.</summary>
    public static int FormatG7(float value, Span<char> output)
    {
        Span<byte> bytes = stackalloc byte[MAX_LENGTH];
        var length = FormatG7(value, bytes);
        AsciiText.Widen(bytes[..length], output);
        return length;
    }

    // Apart, so that the plain path keeps no local in memory for the general formatter's length.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FormatGeneral(float value, Span<byte> output) =>
        value.TryFormat(output, out var length, "G7", CultureInfo.InvariantCulture)
            ? length
            : throw new InvalidOperationException("no room for the float's text");

    /// <summary>
    /// Writes values whose rounded decimal exponent lies in [-4, 6] at <paramref name="output"/>, which has room for
    /// <see cref="MAX_LENGTH"/>, and returns the length; 0 (nothing written) for all others.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FormatPlain(float value, ref byte output)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        var biasedExponent = (bits >> 23) & 0xFF;
        int exponent = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(ExponentGuesses), biasedExponent);
        if (exponent == NotPlain)
        {
            return 0;
        }

        // |value| = mantissa / 2^shift, and the guess is its decimal exponent or one too low.
        var mantissa = (ulong)((bits & 0x7FFFFF) | 0x800000);
        var shift = 150 - (int)biasedExponent;
        var scaled = Round(mantissa * PowerOfTen(Digits - 1 - exponent), shift);
        if (scaled >= MaxScaled)
        {
            if (++exponent > MaxPlainExponent)
            {
                return 0;
            }
            scaled = Round(mantissa * PowerOfTen(Digits - 1 - exponent), shift);
        }
        if (scaled < MinScaled)
        {
            return 0; // not met: the guess is never too high
        }
        return Write(value < 0, (uint)scaled, exponent, ref output);
    }

    /// <summary>
    /// For each biased binary exponent, the decimal exponent of its floats or one less, from log10(2); NotPlain
    /// where they are zero, subnormal or not finite, or where that guess lies outside the plain range.
    /// </summary>
    private static readonly sbyte[] ExponentGuesses = MakeExponentGuesses();

    private static sbyte[] MakeExponentGuesses()
    {
        var guesses = new sbyte[256];
        for (var biased = 0; biased < guesses.Length; biased++)
        {
            var shift = 150 - biased;
            var guess = ((23 - shift) * Log10Of2Times4096) >> 12;
            var plain = biased is not (0 or 0xFF) && shift is >= 1 and <= 60 && guess is >= MinPlainExponent and <= MaxPlainExponent;
            guesses[biased] = plain ? (sbyte)guess : NotPlain;
        }
        return guesses;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong PowerOfTen(int power) => Unsafe.Add(ref MemoryMarshal.GetReference(IntegerText.PowersOfTen), power);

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
    private static int Write(bool negative, uint scaled, int exponent, ref byte output)
    {
        // The seven digits as one word, the most significant in the lowest byte: three pairs and a single digit,
        // each from its own division; the text ends at the last digit that is not zero.
        var text = (ulong)DigitPairs.Pair(scaled / 100_000)
            | ((ulong)DigitPairs.Pair(scaled / 1_000 % 100) << 16)
            | ((ulong)DigitPairs.Pair(scaled / 10 % 100) << 32)
            | ((ulong)('0' + (scaled % 10)) << 48);
        var significant = (BitOperations.Log2(text - AsciiZeros) >> 3) + 1;
        var at = 0;
        if (negative)
        {
            output = (byte)'-';
            at = 1;
        }

        if (exponent < 0)
        {
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, at), ZeroPointZeros);
            at += 1 - exponent; // "0." and a zero for each place after the point before the first digit
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, at), text);
            return at + significant;
        }

        var integerDigits = exponent + 1;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, at), text);
        if (significant <= integerDigits)
        {
            return at + integerDigits;
        }
        Unsafe.Add(ref output, at + integerDigits) = (byte)'.';
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, at + integerDigits + 1), text >> (8 * integerDigits));
        return at + significant + 1;
    }
}
