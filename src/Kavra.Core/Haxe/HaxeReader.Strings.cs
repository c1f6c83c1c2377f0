using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>Strings: their lengths in characters, plain ASCII found 16 bytes at a time, percent escapes decoded over the bytes.</summary>
internal ref partial struct HaxeReader
{
    private static readonly SearchValues<byte> PercentOrWide = SearchValues.Create([(byte)'%', .. Enumerable.Range(0x80, 0x80).Select(b => (byte)b)]);

    /// <summary>The string after a y tag, recorded for later references; a key's text is interned.</summary>
    private string ReadString(bool key)
    {
        if (TryReadShortPlain(mText, ref mPosition, out var length, out var start))
        {
            var shortText = key
                ? KeyInterner.InternAscii(mText.Slice(start, length))
                : AsciiText.ToStringFromBlock(mText.Slice(start, AsciiText.BLOCK), length);
            mState.AddString(shortText);
            return shortText;
        }

        length = ReadLength("Invalid string length");
        start = mPosition;
        string text;
        if (IsPlain(mText, start, length))
        {
            var raw = mText.Slice(start, length);
            mPosition += length;
            text = key ? KeyInterner.InternAscii(raw) : AsciiText.ToString(raw);
        }
        else
        {
            var raw = TakeCharacters(length, "Invalid string length");
            var percent = raw.IndexOf((byte)'%');
            text = percent < 0 ? Encoding.UTF8.GetString(raw) : DecodeEscapes(raw, percent);
        }
        mState.AddString(text);
        return text;
    }

    /// <summary>
    /// Steps over the most common string, "len:" with one or two digits and then up to 32 bytes of plain ASCII, when
    /// the text goes on for 32 bytes after the colon: the length and the bytes are checked all at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadShortPlain(ReadOnlySpan<byte> s, ref int position, out int length, out int start)
    {
        const int longest = AsciiText.BLOCK; // the string is then made from the block of bytes after the colon
        length = 0;
        start = 0;
        if (s.Length - position < longest + 3 || !Vector256.IsHardwareAccelerated)
        {
            return false;
        }

        ref var first = ref Unsafe.Add(ref MemoryMarshal.GetReference(s), position);
        var high = (uint)(first - '0');
        var low = (uint)(Unsafe.Add(ref first, 1) - '0');
        if (high > 9)
        {
            return false;
        }
        var digits = 1;
        length = (int)high;
        if (low <= 9)
        {
            digits = 2;
            length = (int)((high * 10) + low);
        }
        if (Unsafe.Add(ref first, digits) != ':' || length > longest)
        {
            return false;
        }

        var chunk = Vector256.LoadUnsafe(ref first, (nuint)(digits + 1));
        var special = (chunk | Vector256.Equals(chunk, Vector256.Create((byte)'%'))).ExtractMostSignificantBits();
        if ((special & (uint)((1UL << length) - 1)) != 0)
        {
            return false;
        }

        start = position + digits + 1;
        position = start + length;
        return true;
    }

    /// <summary>Reads "len:" and returns len; fails with <paramref name="error"/> when there are fewer bytes left.</summary>
    private int ReadLength(string error)
    {
        var length = ReadDigits();
        var s = mText;
        if ((uint)mPosition >= (uint)s.Length || s[mPosition] != ':' || length < 0 || length > s.Length - mPosition - 1)
        {
            throw Error(error);
        }

        mPosition++;
        return length;
    }

    /// <summary>Reads the bytes of the next <paramref name="length"/> characters; fails with <paramref name="error"/> when they are not all there.</summary>
    private ReadOnlySpan<byte> TakeCharacters(int length, string error)
    {
        var start = mPosition;
        var taken = mText.Slice(start, length);
        var firstWide = taken.IndexOfAnyInRange((byte)0x80, (byte)0xFF);
        if (firstWide >= 0)
        {
            taken = mText.Slice(start, ByteLengthOfCharacters(start, length, firstWide, error));
        }
        mPosition += taken.Length;
        return taken;
    }

    /// <summary>
    /// Whether the <paramref name="length"/> bytes at <paramref name="start"/> hold neither a percent sign nor a byte
    /// of a character outside ASCII: 16 at a time, reading past the end of a short string where the text goes on.
    /// </summary>
    private static bool IsPlain(ReadOnlySpan<byte> text, int start, int length)
    {
        if (Vector128.IsHardwareAccelerated)
        {
            ref var first = ref MemoryMarshal.GetReference(text);
            var percent = Vector128.Create((byte)'%');
            while (text.Length - start >= Vector128<byte>.Count)
            {
                var chunk = Vector128.LoadUnsafe(ref first, (nuint)start);
                var special = (chunk | Vector128.Equals(chunk, percent)).ExtractMostSignificantBits();
                if (length <= Vector128<byte>.Count)
                {
                    return (special & (uint)((1UL << length) - 1)) == 0;
                }
                if (special != 0)
                {
                    return false;
                }
                start += Vector128<byte>.Count;
                length -= Vector128<byte>.Count;
            }
        }
        return text.Slice(start, length).IndexOfAny(PercentOrWide) < 0;
    }

    /// <summary>
    /// The number of bytes that hold the <paramref name="characters"/> UTF-16 characters at <paramref name="start"/>,
    /// of which the first <paramref name="asciiPrefix"/> are ASCII; the bytes must be UTF-8 and end on a character.
    /// </summary>
    private readonly int ByteLengthOfCharacters(int start, int characters, int asciiPrefix, string error)
    {
        var position = start + asciiPrefix;
        var counted = asciiPrefix;
        while (counted < characters)
        {
            if (position >= mText.Length)
            {
                throw Error(error);
            }

            if (mText[position] < 0x80)
            {
                position++;
                counted++;
                continue;
            }
            if (Rune.DecodeFromUtf8(mText[position..], out var rune, out var consumed) != OperationStatus.Done)
            {
                throw InvalidUtf8(position);
            }

            position += consumed;
            counted += rune.Utf16SequenceLength;
        }
        if (counted != characters)
        {
            throw Error(error); // the length ends inside a character of two UTF-16 halves
        }
        return position - start;
    }

    /// <summary>
    /// Decodes the percent escapes from <paramref name="firstPercent"/> on (runs of them as UTF-8; malformed ones are
    /// kept as they stand, invalid UTF-8 as U+FFFD).
    /// </summary>
    private readonly string DecodeEscapes(ReadOnlySpan<byte> raw, int firstPercent)
    {
        // The escapes are ASCII and the bytes around them valid UTF-8, so decoding the bytes with the escapes
        // replaced in one go gives what decoding each run of escapes and each run of other characters would.
        var decoded = mState.Scratch.Length >= raw.Length ? mState.Scratch : mState.Scratch = new byte[Math.Max(raw.Length, mState.Scratch.Length * 2)];
        raw[..firstPercent].CopyTo(decoded);
        var written = firstPercent;
        var rest = raw[firstPercent..];
        while (true)
        {
            if (rest.Length > 2 && HexValue(rest[1]) is var high and >= 0 && HexValue(rest[2]) is var low and >= 0)
            {
                decoded[written++] = (byte)((high << 4) | low);
                rest = rest[3..];
            }
            else
            {
                decoded[written++] = (byte)'%';
                rest = rest[1..];
            }
            var next = rest.IndexOf((byte)'%');
            if (next < 0)
            {
                rest.CopyTo(decoded.AsSpan(written));
                written += rest.Length;
                return Encoding.UTF8.GetString(decoded, 0, written);
            }
            rest[..next].CopyTo(decoded.AsSpan(written));
            written += next;
            rest = rest[next..];
        }
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };
}
