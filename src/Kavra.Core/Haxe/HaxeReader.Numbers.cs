using System.Globalization;
using System.Text;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>Integers, floats and dates, read from their ASCII bytes.</summary>
internal ref partial struct HaxeReader
{
    private static readonly double EarliestDate = (DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
    private static readonly double LatestDate = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds - 1;

    /// <summary>An optional leading minus and decimal digits, accumulated in 32 bits (larger values wrap); no digits give 0.</summary>
    private int ReadDigits()
    {
        var s = mText;
        var position = mPosition;
        var negative = false;
        if ((uint)position < (uint)s.Length && s[position] == '-')
        {
            negative = true;
            position++;
        }
        var value = 0;
        while ((uint)position < (uint)s.Length)
        {
            var digit = s[position] - '0';
            if ((uint)digit > 9)
            {
                break;
            }

            value = unchecked((value * 10) + digit);
            position++;
        }
        mPosition = position;
        return negative ? unchecked(-value) : value;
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
        if (TryReadSimpleFloat(out var simple))
        {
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
    /// The common [-]digits[.digits] in one pass over the bytes, when the float is exactly the quotient of two
    /// exact floats (what the general parser gives too); false for anything else, which the general parser reads.
    /// </summary>
    private bool TryReadSimpleFloat(out float value)
    {
        var s = mText;
        var position = mPosition;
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
                    return false; // past what the mantissa holds: the general parser takes it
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
                return false; // an exponent, a sign or a separator inside the number
            }
            break;
        }
        var fractionDigits = fractionStart < 0 ? 0 : position - fractionStart;
        if (digits == 0 || fractionStart == position || !FloatParsing.TryCompose(mantissa, fractionDigits, negative, out value))
        {
            value = 0;
            return false;
        }
        mPosition = position;
        return true;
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
                || !DateTime.TryParseExact(Widen(rest[..length], stackalloc char[length]), "yyyy-MM-dd HH:mm:ss",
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

    /// <summary>ASCII bytes as characters in <paramref name="chars"/>, which is at least as long.</summary>
    private static ReadOnlySpan<char> Widen(ReadOnlySpan<byte> ascii, Span<char> chars)
    {
        for (var i = 0; i < ascii.Length; i++)
        {
            chars[i] = (char)ascii[i];
        }
        return chars[..ascii.Length];
    }
}
