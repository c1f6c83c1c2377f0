using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kavra.Core.Text;

/// <summary>The two ASCII digits of each number from 0 to 99, for writers that put out two digits at a time.</summary>
internal static class DigitPairs
{
    public static ReadOnlySpan<byte> Table =>
        "00010203040506070809101112131415161718192021222324252627282930313233343536373839404142434445464748495051525354555657585960616263646566676869707172737475767778798081828384858687888990919293949596979899"u8;

    /// <summary>
    /// The two digits of <paramref name="value"/>, which must be below 100, as the word they make in memory (the tens
    /// digit in the low byte on the little-endian processors the writers are built for); not range-checked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort Pair(uint value) => Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref MemoryMarshal.GetReference(Table), value * 2));
}
