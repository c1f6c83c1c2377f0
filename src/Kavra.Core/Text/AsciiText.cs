using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kavra.Core.Text;

/// <summary>
/// Strings made from bytes known to be ASCII (checked by the caller), widened in place: the short strings of a
/// message cost one allocation and a vector store or two, without the general decoder's checks and calls.
/// </summary>
internal static class AsciiText
{
    public static string ToString(ReadOnlySpan<byte> ascii) =>
        ascii.IsEmpty ? string.Empty : string.Create(ascii.Length, ascii, static (chars, bytes) => Widen(bytes, chars));

    /// <summary>Writes the ASCII <paramref name="bytes"/> as characters to <paramref name="chars"/>, which is at least as long.</summary>
    public static void Widen(ReadOnlySpan<byte> bytes, Span<char> chars)
    {
        var length = bytes.Length;
        ArgumentOutOfRangeException.ThrowIfLessThan(chars.Length, length);
        ref var source = ref MemoryMarshal.GetReference(bytes);
        ref var target = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(chars));
        if (length >= Vector128<byte>.Count)
        {
            // Whole blocks of 16, then the last 16 again, overlapping what is written already.
            var last = (nuint)(length - Vector128<byte>.Count);
            for (nuint at = 0; at < last; at += (nuint)Vector128<byte>.Count)
            {
                WidenBlock(ref source, ref target, at);
            }
            WidenBlock(ref source, ref target, last);
        }
        else if (length >= Vector64<byte>.Count)
        {
            var last = (nuint)(length - Vector64<byte>.Count);
            Vector128.WidenLower(Vector64.LoadUnsafe(ref source).ToVector128Unsafe()).StoreUnsafe(ref target);
            Vector128.WidenLower(Vector64.LoadUnsafe(ref source, last).ToVector128Unsafe()).StoreUnsafe(ref target, last);
        }
        else
        {
            for (var i = 0; i < length; i++)
            {
                Unsafe.Add(ref target, i) = Unsafe.Add(ref source, i);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WidenBlock(ref byte source, ref ushort target, nuint at)
    {
        var (lower, upper) = Vector128.Widen(Vector128.LoadUnsafe(ref source, at));
        lower.StoreUnsafe(ref target, at);
        upper.StoreUnsafe(ref target, at + (nuint)Vector128<ushort>.Count);
    }
}
