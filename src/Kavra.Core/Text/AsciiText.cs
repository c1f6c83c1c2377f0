using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kavra.Core.Text;

/// <summary>
/// Strings made from bytes known to be ASCII (checked by the caller), widened in place: the short strings of a
/// message cost one allocation and a vector store or two, without the general decoder's checks and calls.
/// </summary>
internal static class AsciiText
{
    public static string ToString(ReadOnlySpan<byte> ascii) =>
        ascii.IsEmpty ? string.Empty : string.Create(ascii.Length, ascii, static (chars, bytes) => Widen(bytes, chars));

    /// <summary>The longest string <see cref="ToStringFromBlock"/> makes.</summary>
    public const int BLOCK = 32;

    /// <summary>
    /// The string of the first <paramref name="length"/> (at most <see cref="BLOCK"/>) ASCII bytes of
    /// <paramref name="block"/>, which holds at least <see cref="BLOCK"/> bytes: where the processor can store a
    /// vector's first characters alone, the whole block is widened and stored at once, without a branch on the
    /// length (which of a few ways a short string goes is anybody's guess, and each wrong guess costs more than
    /// the widening).
    /// </summary>
    public static string ToStringFromBlock(ReadOnlySpan<byte> block, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(block.Length, BLOCK);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)BLOCK);
        return Avx512BW.VL.IsSupported
            ? string.Create(length, block, static (chars, block) => WidenBlockMasked(block, chars))
            : ToString(block[..length]);
    }

    private static unsafe void WidenBlockMasked(ReadOnlySpan<byte> block, Span<char> chars)
    {
        var (lower, upper) = Vector256.Widen(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(block)));
        var length = Vector256.Create((ushort)chars.Length);
        var indices = Vector256<ushort>.Indices;
        fixed (char* target = chars)
        {
            Avx512BW.VL.MaskStore((ushort*)target, Vector256.LessThan(indices, length), lower);
            Avx512BW.VL.MaskStore((ushort*)target + Vector256<ushort>.Count, Vector256.LessThan(indices + Vector256.Create((ushort)Vector256<ushort>.Count), length), upper);
        }
    }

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
