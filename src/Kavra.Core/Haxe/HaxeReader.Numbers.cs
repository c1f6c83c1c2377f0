using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>Integers, floats and dates, read from their ASCII bytes.</summary>
internal ref partial struct HaxeReader
{
    private static readonly double EarliestDate = (DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
    private static readonly double LatestDate = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds - 1;

    private static readonly int[] PowersOfTen = [1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000];

    /// <summary>An optional leading minus and decimal digits, accumulated in 32 bits (larger values wrap); no digits give 0.</summary>
    private int ReadDigits()
    {
        var negative = (uint)mPosition < (uint)mText.Length && mText[mPosition] == '-';
        if (negative)
        {
            mPosition++;
        }
        (var value, mPosition) = ReadMoreDigits(mText, mPosition, 0, negative);
        return value;
    }

    /// <summary>
    /// The digits from <paramref name="at"/> on, after those that made <paramref name="value"/>, and where they end:
    /// returned, not written through a reference, so that a caller's position can stay in a register.
    /// </summary>
    private static (int Value, int End) ReadMoreDigits(ReadOnlySpan<byte> s, int at, int value, bool negative)
    {
        while ((uint)at < (uint)s.Length)
        {
            var digit = s[at] - '0';
            if ((uint)digit > 9)
            {
                break;
            }

            value = unchecked((value * 10) + digit);
            at++;
        }
        return (negative ? unchecked(-value) : value, at);
    }

    /// <summary>
    /// The digits of an integer value, as <see cref="ReadDigits()"/> reads them, eight bytes at a time where the text
    /// has them: values are often long, lengths and references short.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadInteger(ReadOnlySpan<byte> s, ref int position)
    {
        var at = position;
        var negative = false;
        if ((uint)at < (uint)s.Length && s[at] == '-')
        {
            negative = true;
            at++;
        }
        var value = 0;
        while (s.Length - at >= sizeof(ulong))
        {
            var count = LeadingDigits(BinaryPrimitives.ReadUInt64LittleEndian(s[at..]), out var digits);
            // Wrapping as digit after digit would: the value times 10^count plus the digits, all modulo 2^32.
            value = unchecked((value * PowersOfTen[count]) + digits);
            at += count;
            if (count < sizeof(ulong))
            {
                position = at;
                return negative ? unchecked(-value) : value;
            }
        }
        (value, position) = ReadMoreDigits(s, at, value, negative);
        return value;
    }

    /// <summary>
    /// How many of the eight bytes of <paramref name="word"/> (the first in its lowest byte) are ASCII digits before
    /// the first that is not, and the number they write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LeadingDigits(ulong word, out int value)
    {
        const ulong zeros = 0x3030303030303030;
        var offsets = word ^ zeros; // a digit's byte becomes its value, any other byte something above 9
        // A byte above 9 gets its top bit set by adding 0x76, one of 0x80 or more has it already. A carry out of a
        // byte can only spoil the flags of bytes after it, which do not count once it is flagged.
        var others = ((offsets + 0x7676767676767676) | offsets) & 0x8080808080808080;
        var count = BitOperations.TrailingZeroCount(others) >> 3;
        if (count == 0)
        {
            value = 0;
            return 0;
        }

        // The digits moved to the top, after leading zeros, then combined in pairs, fours and eights.
        var digits = offsets << (8 * (sizeof(ulong) - count));
        digits = (digits * 10) + (digits >> 8);
        digits = (((digits & 0x000000FF000000FF) * (100 + (1_000_000UL << 32)))
            + (((digits >> 16) & 0x000000FF000000FF) * (1 + (10_000UL << 32)))) >> 32;
        value = (int)(uint)digits;
        return count;
    }

    /// <summary>The characters of a number: digits, plus, comma, minus, full stop, slash, e and E.</summary>
    private ReadOnlySpan<byte> ReadFloatText()
    {
        var s = mText;
        var start = mPosition;
        while ((uint)mPosition < (uint)s.Length)
        {
            var c = s[mPosition];
            if ((c >= '+' && c <= '9') || c == 'e' || c == 'E')
            {
                mPosition++;
            }
            else
            {
                break;
            }
        }
        return s.Slice(start, mPosition - start);
    }

    private object ReadFloat()
    {
        var start = mPosition;
        if (SimpleFloatEnd(mText, mPosition, out var simple) is var end and >= 0)
        {
            mPosition = end;
            return simple;
        }

        mPosition = start;
        if (!float.TryParse(ReadFloatText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            throw ErrorAt("Invalid float", start);
        }

        return value;
    }

    /// <summary>
    /// The common [-]digits[.digits] at <paramref name="position"/> in one pass over the bytes, when the float is
    /// exactly the quotient of two exact floats (what the general parser gives too), and where it ends; -1 for
    /// anything else, which the general parser reads.
    /// </summary>
    private static int SimpleFloatEnd(ReadOnlySpan<byte> s, int position, out float value)
    {
        var negative = (uint)position < (uint)s.Length && s[position] == '-';
        if (negative)
        {
            position++;
        }
        long mantissa = 0;
        var digits = 0;
        var fractionStart = -1;
        while ((uint)position < (uint)s.Length)
        {
            var c = s[position];
            var digit = c - '0';
            if ((uint)digit <= 9)
            {
                if (++digits > 18)
                {
                    value = 0;
                    return -1; // past what the mantissa holds: the general parser takes it
                }
                mantissa = mantissa * 10 + digit;
                position++;
                continue;
            }
            if (c == '.' && fractionStart < 0)
            {
                fractionStart = ++position;
                continue;
            }
            if ((c >= '+' && c <= '9') || c == 'e' || c == 'E')
            {
                value = 0;
                return -1; // an exponent, a sign or a separator inside the number
            }
            break;
        }
        var fractionDigits = fractionStart < 0 ? 0 : position - fractionStart;
        if (digits == 0 || fractionStart == position || !FloatParsing.TryCompose(mantissa, fractionDigits, negative, out value))
        {
            value = 0;
            return -1;
        }
        return position;
    }

    /// <summary>A date as "yyyy-MM-dd HH:mm:ss" text, or as milliseconds since the epoch (UTC) the way newer writers put it.</summary>
    private DateTime ReadDate()
    {
        var start = mPosition;
        var rest = mText[mPosition..];
        if (rest.Length >= 5 && char.IsAsciiDigit((char)rest[0]) && char.IsAsciiDigit((char)rest[1]) && char.IsAsciiDigit((char)rest[2])
            && char.IsAsciiDigit((char)rest[3]) && rest[4] == '-')
        {
            const int length = 19;
            if (rest.Length < length || !Ascii.IsValid(rest[..length])
                || !DateTime.TryParseExact(Widened(rest[..length], stackalloc char[length]), "yyyy-MM-dd HH:mm:ss",
                    CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            {
                throw ErrorAt("Invalid date", start);
            }

            mPosition += length;
            return local;
        }
        if (!double.TryParse(ReadFloatText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var milliseconds)
            || !(milliseconds >= EarliestDate && milliseconds <= LatestDate))
        {
            throw ErrorAt("Invalid date", start);
        }

        return DateTime.UnixEpoch.AddMilliseconds(milliseconds);
    }

    private static ReadOnlySpan<char> Widened(ReadOnlySpan<byte> ascii, Span<char> chars)
    {
        AsciiText.Widen(ascii, chars);
        return chars[..ascii.Length];
    }
}
