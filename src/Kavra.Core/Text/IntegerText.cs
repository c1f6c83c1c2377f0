using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kavra.Core.Text;

/// <summary>
/// The decimal text of an unsigned integer as ASCII bytes, two digits at a time: what the invariant formatter
/// gives, without its format and culture handling, for the lengths, indexes and numbers a message is full of.
/// </summary>
internal static class IntegerText
{
    /// <summary>Digits of the largest value.</summary>
    public const int MAX_LENGTH = 20;

    internal static ReadOnlySpan<ulong> PowersOfTen =>
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000,
        1_000_000_000_000_000, 10_000_000_000_000_000, 100_000_000_000_000_000, 1_000_000_000_000_000_000,
        10_000_000_000_000_000_000,
    ];

    // For each bit length of a 32-bit value: its least digit count in the upper half, and in the lower the amount
    // that carries into it from the value on where one more digit begins.
    private static ReadOnlySpan<ulong> DigitCountSteps =>
    [
        8589934582, 8589934582, 8589934582, 8589934582, 12884901788, 12884901788, 12884901788, 17179868184,
        17179868184, 17179868184, 21474826480, 21474826480, 21474826480, 21474826480, 25769703776, 25769703776,
        25769703776, 30063771072, 30063771072, 30063771072, 34349738368, 34349738368, 34349738368, 34349738368,
        38554705664, 38554705664, 38554705664, 41949672960, 41949672960, 41949672960, 42949672960, 42949672960,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CountDigits(ulong value)
    {
        if (value <= uint.MaxValue)
        {
            // One look-up and an add: the count is what the text after this waits for.
            return (int)((value + DigitCountSteps[BitOperations.Log2((uint)value | 1)]) >> 32);
        }

        // log10(2) as a fraction of 4096 turns the bit length into the digit count or one less.
        var estimate = (BitOperations.Log2(value) + 1) * 1233 >> 12;
        return estimate + (value >= PowersOfTen[estimate] ? 1 : 0);
    }

    /// <summary>Writes the digits at the start of <paramref name="output"/> and returns how many there are.</summary>
    public static int Format(ulong value, Span<byte> output)
    {
        // Two digits at a time from the end, the length known first: what is written after this need not wait for
        // the digits. (A branch-free split of all eight digits at once takes longer for the few digits most have.)
        var length = CountDigits(value);
        ArgumentOutOfRangeException.ThrowIfLessThan(output.Length, length);
        ref var text = ref MemoryMarshal.GetReference(output);
        var end = length;
        for (; value > uint.MaxValue; value /= 100)
        {
            end -= 2;
            CopyPair((uint)(value % 100), ref Unsafe.Add(ref text, end));
        }

        var small = (uint)value;
        for (; small >= 100; small /= 100)
        {
            end -= 2;
            CopyPair(small % 100, ref Unsafe.Add(ref text, end));
        }
        if (small >= 10)
        {
            CopyPair(small, ref text);
        }
        else
        {
            text = (byte)('0' + small);
        }
        return length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyPair(uint value, ref byte to) => Unsafe.WriteUnaligned(ref to, DigitPairs.Pair(value));
}
