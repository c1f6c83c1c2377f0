using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kavra.Core.Haxe;

/// <summary>
/// Copies a string that needs no percent escape (letters, digits and -_.~ only, as most of a message's strings) as
/// ASCII bytes, checking and narrowing eight characters at a time in one pass.
/// </summary>
internal static class HaxeUnescapedText
{
    public static readonly SearchValues<char> Characters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.~");

    /// <summary>
    /// Writes <paramref name="text"/> at the start of <paramref name="output"/> when none of its characters needs an
    /// escape; false when one does, with what was written in <paramref name="output"/> to be overwritten.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryCopy(ReadOnlySpan<char> text, Span<byte> output)
    {
        var length = text.Length;
        ArgumentOutOfRangeException.ThrowIfLessThan(output.Length, length);
        if (!Vector128.IsHardwareAccelerated || length < 4)
        {
            return TryCopyEach(text, output);
        }

        ref var source = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
        ref var target = ref MemoryMarshal.GetReference(output);
        if (length < Vector128<ushort>.Count)
        {
            // The first four characters and the last four, overlapping.
            var last = (nuint)(length - 4);
            var both = Vector128.Create(
                Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref source)),
                Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref source, last)))).AsUInt16();
            if (!AllUnescaped(both))
            {
                return false;
            }
            var bytes = Vector128.Narrow(both, both).AsUInt32();
            Unsafe.WriteUnaligned(ref target, bytes.GetElement(0));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, last), bytes.GetElement(1));
            return true;
        }

        // Eight characters at a time, the last eight overlapping those before when the length is not a multiple of eight.
        var end = (nuint)(length - Vector128<ushort>.Count);
        for (nuint at = 0; ; at += (nuint)Vector128<ushort>.Count)
        {
            if (at > end)
            {
                at = end;
            }
            var chars = Vector128.LoadUnsafe(ref source, at);
            if (!AllUnescaped(chars))
            {
                return false;
            }
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, at), Vector128.Narrow(chars, chars).AsUInt64().ToScalar());
            if (at == end)
            {
                return true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AllUnescaped(Vector128<ushort> chars)
    {
        var letter = Vector128.LessThan((chars | Vector128.Create((ushort)0x20)) - Vector128.Create((ushort)'a'), Vector128.Create((ushort)26));
        var digit = Vector128.LessThan(chars - Vector128.Create((ushort)'0'), Vector128.Create((ushort)10));
        var dashOrDot = Vector128.LessThan(chars - Vector128.Create((ushort)'-'), Vector128.Create((ushort)2));
        var other = Vector128.Equals(chars, Vector128.Create((ushort)'_')) | Vector128.Equals(chars, Vector128.Create((ushort)'~'));
        return (letter | digit | dashOrDot | other) == Vector128<ushort>.AllBitsSet;
    }

    private static bool TryCopyEach(ReadOnlySpan<char> text, Span<byte> output)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!Characters.Contains(text[i]))
            {
                return false;
            }
            output[i] = (byte)text[i];
        }
        return true;
    }
}
