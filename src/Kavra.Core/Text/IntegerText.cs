using System.Numerics;

namespace Kavra.Core.Text;

/// <summary>
/// The decimal text of an unsigned integer as ASCII bytes, two digits at a time: what the invariant formatter
/// gives, without its format and culture handling, for the lengths, indexes and numbers a message is full of.
/// </summary>
internal static class IntegerText
{
    /// <summary>Digits of the largest value.</summary>
    public const int MAX_LENGTH = 20;

    private static ReadOnlySpan<ulong> PowersOfTen =>
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000,
        1_000_000_000_000_000, 10_000_000_000_000_000, 100_000_000_000_000_000, 1_000_000_000_000_000_000,
        10_000_000_000_000_000_000,
    ];

    public static int CountDigits(ulong value)
    {
        // log10(2) as a fraction of 4096 turns the bit length into the digit count or one less; 0 counts as 1.
        var nonZero = value | 1;
        var estimate = (BitOperations.Log2(nonZero) + 1) * 1233 >> 12;
        return estimate + (nonZero >= PowersOfTen[estimate] ? 1 : 0);
    }

    /// <summary>Writes the digits at the start of <paramref name="output"/> and returns how many there are.</summary>
    public static int Format(ulong value, Span<byte> output)
    {
        // Two digits at a time from the end, the length known first: what is written after this need not wait for
        // the digits. (A branch-free split of all eight digits at once takes longer for the few digits most have.)
        var length = CountDigits(value);
        var end = length;
        var pairs = DigitPairs.Table;
        for (; value > uint.MaxValue; value /= 100)
        {
            var pair = (int)(value % 100) * 2;
            output[--end] = pairs[pair + 1];
            output[--end] = pairs[pair];
        }

        var small = (uint)value;
        for (; small >= 100; small /= 100)
        {
            var pair = (int)(small % 100) * 2;
            output[--end] = pairs[pair + 1];
            output[--end] = pairs[pair];
        }
        if (small >= 10)
        {
            output[1] = pairs[(int)small * 2 + 1];
            output[0] = pairs[(int)small * 2];
        }
        else
        {
            output[0] = (byte)('0' + small);
        }
        return length;
    }

    /// <summary>
    /// The eight decimal digits of <paramref name="value"/> (below 10^8, with leading zeros), one per byte, the most
    /// significant in the lowest byte: halves of four digits, quarters of two, then single digits, each split by
    /// multiplying with a scaled reciprocal in every lane at once.
    /// </summary>
    public static ulong DigitBytes(uint value)
    {
        var lanes = (value / 10_000) | ((ulong)(value % 10_000) << 32);
        var hundreds = ((lanes * 10_486) >> 20) & 0x0000_007F_0000_007FUL; // lane / 100 for lanes below 10^4
        lanes = hundreds | ((lanes - hundreds * 100) << 16);
        var tens = ((lanes * 103) >> 10) & 0x000F_000F_000F_000FUL; // lane / 10 for lanes below 100
        return tens | ((lanes - tens * 10) << 8);
    }

    /// <summary>Digit bytes as ASCII.</summary>
    public static ulong Text(ulong digitBytes) => digitBytes + 0x3030_3030_3030_3030UL;
}
