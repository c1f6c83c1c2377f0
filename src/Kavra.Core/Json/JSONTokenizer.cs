using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Json;

/// <summary>
/// Splits JSON text into tokens. Besides plain JSON it accepts block and line comments, NaN, and in
/// non-strict mode hexadecimal integers; text is read as 16-bit code units, and a code unit 0 reads as
/// the end of the input. The string and number readers work from a given index, so that the decoder can
/// read the common tokens itself and hand the tokenizer only what needs its full rules.
/// </summary>
public sealed class JSONTokenizer
{
    private readonly string jsonString;
    private readonly bool strict;
    private int current; // index of ch, or the text length once the input is exhausted
    private char ch;
    private StringBuilder? escapeBuffer;

    public JSONTokenizer(string s, bool strict)
    {
        jsonString = s;
        this.strict = strict;
        MoveTo(0);
    }

    /// <summary>Index of the next character to read.</summary>
    public int Position => current < jsonString.Length ? current + 1 : jsonString.Length;

    /// <summary>Index of the current character: where the next token or the white space before it starts.</summary>
    internal int Current => current;

    /// <summary>The next token, or null at the end of the input.</summary>
    public JSONToken? getNextToken()
    {
        var type = ReadToken();
        return type switch
        {
            JSONTokenType.UNKNOWN => null,
            JSONTokenType.STRING or JSONTokenType.NUMBER => new JSONToken(type, Value),
            JSONTokenType.TRUE => new JSONToken(type, BoxedValues.True),
            JSONTokenType.FALSE => new JSONToken(type, BoxedValues.False),
            JSONTokenType.NULL => new JSONToken(type, null),
            JSONTokenType.NAN => new JSONToken(type, BoxedValues.FloatNaN),
            _ => new JSONToken(type, PunctuationOf(type)),
        };
    }

    /// <summary>Raises the reader's error for <paramref name="message"/> at the current position.</summary>
    public JSONParseException parseError(string message) =>
        throw new JSONParseException($"ExpandoObjectJSONParserError : {message} at position: {Position} near \"{jsonString}\"");

    /// <summary>
    /// The string or number of the last token of those two types that <see cref="ReadToken"/> read; other
    /// token types leave it as it was, which spares the reader a store per token.
    /// </summary>
    internal object? Value { get; private set; }

    /// <summary>Makes the character at <paramref name="index"/> (at most the text length) the current one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MoveTo(int index)
    {
        current = index;
        ch = (uint)index < (uint)jsonString.Length ? jsonString[index] : '\0';
    }

    /// <summary>
    /// Reads the next token without allocating one: <see cref="JSONTokenType.UNKNOWN"/> stands for the end of the
    /// input, and <see cref="Value"/> carries the string or number of those two token types. Where the token may
    /// be an object key, <paramref name="key"/> takes a string's text from the shared <see cref="KeyInterner"/>.
    /// </summary>
    internal JSONTokenType ReadToken(bool key = false)
    {
        // White space is all at or below the space character; compact text skips nothing.
        if (ch <= ' ' || ch == '/')
        {
            skipIgnored();
        }

        int end;
        switch (ch)
        {
            case '\0':
                return JSONTokenType.UNKNOWN;
            case '{':
                nextChar();
                return JSONTokenType.LEFT_BRACE;
            case '}':
                nextChar();
                return JSONTokenType.RIGHT_BRACE;
            case '[':
                nextChar();
                return JSONTokenType.LEFT_BRACKET;
            case ']':
                nextChar();
                return JSONTokenType.RIGHT_BRACKET;
            case ',':
                nextChar();
                return JSONTokenType.COMMA;
            case ':':
                nextChar();
                return JSONTokenType.COLON;
            case '"':
                Value = readString(current, key, out end);
                MoveTo(end);
                return JSONTokenType.STRING;
            case 't':
                ReadWord("true", "Expecting 'true' but found ");
                return JSONTokenType.TRUE;
            case 'f':
                ReadWord("false", "Expecting 'false' but found ");
                return JSONTokenType.FALSE;
            case 'n':
                ReadWord("null", "Expecting 'null' but found ");
                return JSONTokenType.NULL;
            case 'N':
                ReadNaN();
                return JSONTokenType.NAN;
            default:
                if (ch == '-' || isDigit(ch))
                {
                    Value = readNumber(current, out end);
                    MoveTo(end);
                    return JSONTokenType.NUMBER;
                }
                throw parseError($"Unexpected {ch} encountered");
        }
    }

    internal static char PunctuationOf(JSONTokenType type) => type switch
    {
        JSONTokenType.COMMA => ',',
        JSONTokenType.LEFT_BRACE => '{',
        JSONTokenType.RIGHT_BRACE => '}',
        JSONTokenType.LEFT_BRACKET => '[',
        JSONTokenType.RIGHT_BRACKET => ']',
        JSONTokenType.COLON => ':',
        _ => '\0',
    };

    /// <summary>
    /// Reads the string whose opening quote is at <paramref name="quote"/>; <paramref name="end"/> is the index after
    /// its closing quote. An object key (<paramref name="key"/>) comes from the shared <see cref="KeyInterner"/>.
    /// </summary>
    internal string readString(int quote, bool key, out int end)
    {
        var text = jsonString;
        var start = quote + 1;
        var stop = StringStop(text, start);
        if (stop < text.Length && text[stop] == '"')
        {
            end = stop + 1;
            var length = stop - start;
            return key ? KeyInterner.Intern(text.AsSpan(start, length)) : length == 0 ? string.Empty : text.Substring(start, length);
        }

        var builder = escapeBuffer ??= new StringBuilder();
        builder.Clear();
        var p = start;
        while (true)
        {
            stop = StringStop(text, p);
            if (stop >= text.Length)
            {
                throw ErrorAt(text.Length, "Unterminated string literal");
            }
            builder.Append(text, p, stop - p);
            switch (text[stop])
            {
                case '"':
                    end = stop + 1;
                    return builder.ToString();
                case '\0':
                    throw ErrorAt(stop, "Unterminated string literal");
            }
            p = ReadEscape(builder, stop + 1);
        }
    }

    /// <summary>
    /// Reads the number that starts at <paramref name="start"/> (a minus or a digit); <paramref name="end"/> is the
    /// index of the first character after it. The digits are accumulated as they are read: integers of up to 18
    /// digits, and fractions that one exact division turns into the float, need no parse of the text.
    /// </summary>
    internal object readNumber(int start, out int end)
    {
        var p = start;
        var negative = CharAt(p) == '-';
        if (negative)
        {
            p++;
        }

        var c = CharAt(p);
        if (!isDigit(c))
        {
            throw ErrorAt(p, "Expecting a digit");
        }

        var digits = p;
        long magnitude = 0;
        if (c == '0')
        {
            c = CharAt(++p);
            if (isDigit(c))
            {
                throw ErrorAt(p, "A digit cannot immediately follow 0");
            }

            if (!strict && c == 'x')
            {
                return readHexNumber(p + 1, negative, out end);
            }
        }
        else
        {
            do
            {
                magnitude = unchecked((magnitude * 10) + (c - '0'));
                c = CharAt(++p);
            }
            while (isDigit(c));
        }

        var exact = p - digits <= 18; // whether magnitude holds the integer part: 18 digits cannot overflow
        if (c is not ('.' or 'e' or 'E'))
        {
            end = p;
            return exact ? IntegerOf(negative ? -magnitude : magnitude) : NumberOf(jsonString.AsSpan(start, p - start), true, p);
        }

        var fractionDigits = -1; // of a fraction whose digits are accumulated into magnitude; -1 when there are too many
        if (c == '.')
        {
            var fraction = p + 1;
            p = SkipDigits(fraction, "Expecting a digit");
            if (exact && magnitude <= 1 << 24 && p - fraction <= 10)
            {
                fractionDigits = p - fraction;
                for (var i = fraction; i < p; i++)
                {
                    magnitude = (magnitude * 10) + (jsonString[i] - '0');
                }
            }
        }
        if (CharAt(p) is 'e' or 'E')
        {
            fractionDigits = -1;
            p = SkipExponent(p + 1);
        }

        end = p;
        if (fractionDigits > 0 && FloatParsing.TryCompose(magnitude, fractionDigits, negative, out var composed))
        {
            return composed;
        }

        return NumberOf(jsonString.AsSpan(start, p - start), false, p);
    }

    /// <summary>
    /// Reads a hexadecimal integer from its first digit at <paramref name="digits"/>, with any fraction or exponent
    /// after it, as the decimal text of its 32-bit value followed by them would read.
    /// </summary>
    private object readHexNumber(int digits, bool negative, out int end)
    {
        var replacement = ReadHexDigits(digits, negative, out var p);
        var rest = p;
        var integral = true;
        if (CharAt(p) == '.')
        {
            integral = false;
            p = SkipDigits(p + 1, "Expecting a digit");
        }
        if (CharAt(p) is 'e' or 'E')
        {
            integral = false;
            p = SkipExponent(p + 1);
        }

        end = p;
        var restText = jsonString.AsSpan(rest, p - rest);
        return NumberOf(restText.IsEmpty ? replacement : string.Concat(replacement, restText), integral, p);
    }

    /// <summary>The error for <paramref name="message"/> with the character at <paramref name="index"/> as the current one.</summary>
    internal JSONParseException ErrorAt(int index, string message)
    {
        MoveTo(Math.Min(index, jsonString.Length));
        return parseError(message);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void nextChar() => MoveTo(current < jsonString.Length ? current + 1 : current);

    private char CharAt(int index) => (uint)index < (uint)jsonString.Length ? jsonString[index] : '\0';

    private void skipIgnored()
    {
        int before;
        do
        {
            before = current;
            skipWhite();
            skipComments();
        }
        while (current != before);
    }

    private void skipWhite()
    {
        while (isWhiteSpace(ch))
        {
            nextChar();
        }
    }

    private void skipComments()
    {
        if (ch != '/')
        {
            return;
        }

        nextChar();
        switch (ch)
        {
            case '/':
                do
                {
                    nextChar();
                }
                while (ch != '\n' && ch != '\0');
                nextChar();
                break;
            case '*':
                nextChar();
                while (true)
                {
                    if (ch == '*')
                    {
                        nextChar();
                        if (ch == '/')
                        {
                            nextChar();
                            break;
                        }
                    }
                    else
                    {
                        nextChar();
                    }
                    if (ch == '\0')
                    {
                        throw parseError("Multi-line comment not closed");
                    }
                }
                break;
            default:
                throw parseError($"Unexpected \"{ch}\" encountered (expecting '/' or '*' )");
        }
    }

    private void ReadWord(string word, string errorPrefix)
    {
        if (jsonString.AsSpan(current).StartsWith(word, StringComparison.Ordinal))
        {
            MoveTo(current + word.Length);
            return;
        }
        Span<char> found = stackalloc char[word.Length];
        found[0] = ch;
        for (var i = 1; i < word.Length; i++)
        {
            nextChar();
            found[i] = ch;
        }
        if (!found.SequenceEqual(word))
        {
            throw parseError(errorPrefix + found.ToString());
        }

        nextChar();
    }

    private void ReadNaN()
    {
        Span<char> found = [ch, '\0', '\0'];
        nextChar();
        found[1] = ch;
        nextChar();
        found[2] = ch;
        if (!found.SequenceEqual("NaN") && !found.SequenceEqual("NAN"))
        {
            throw parseError("Expecting 'nan' but found " + found.ToString());
        }

        nextChar();
    }

    /// <summary>
    /// Index of the first quote, backslash or code unit 0 at or after <paramref name="start"/>, or the text length.
    /// Eight characters at a time: most strings are short, and the general search costs more to set up than it saves.
    /// </summary>
    private static int StringStop(string text, int start)
    {
        var chars = MemoryMarshal.Cast<char, ushort>(text.AsSpan(start));
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var quote = Vector128.Create((ushort)'"');
            var backslash = Vector128.Create((ushort)'\\');
            for (; i <= chars.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var block = Vector128.Create(chars.Slice(i, Vector128<ushort>.Count));
                var stops = Vector128.Equals(block, quote) | Vector128.Equals(block, backslash) | Vector128.Equals(block, Vector128<ushort>.Zero);
                if (stops != Vector128<ushort>.Zero)
                {
                    return start + i + BitOperations.TrailingZeroCount(stops.ExtractMostSignificantBits());
                }
            }
        }
        for (; i < chars.Length; i++)
        {
            if (chars[i] is '"' or '\\' or 0)
            {
                return start + i;
            }
        }
        return text.Length;
    }

    /// <summary>Decodes the escape after a backslash at <paramref name="p"/>; returns the index after it.</summary>
    private int ReadEscape(StringBuilder builder, int p)
    {
        var text = jsonString;
        if (p >= text.Length)
        {
            throw ErrorAt(text.Length, "Unterminated string literal");
        }
        var escaped = text[p];
        switch (escaped)
        {
            case '"':
            case '\\':
            case '/':
                builder.Append(escaped);
                return p + 1;
            case 'n':
                builder.Append('\n');
                return p + 1;
            case 'r':
                builder.Append('\r');
                return p + 1;
            case 't':
                builder.Append('\t');
                return p + 1;
            case 'u':
                var code = 0;
                for (var i = 1; i <= 4; i++)
                {
                    var digit = CharAt(p + i);
                    if (!isHexDigit(digit))
                    {
                        throw ErrorAt(p + i, " Excepted a hex digit, but found: " + digit);
                    }
                    code = (code << 4) | HexValue(digit);
                }
                builder.Append((char)code);
                return p + 5;
            default:
                builder.Append('\\').Append(escaped);
                return p + 1;
        }
    }

    /// <summary>Reads the digits after "0x" from <paramref name="digits"/> and returns the decimal text of their value as a 32-bit integer.</summary>
    private string ReadHexDigits(int digits, bool negative, out int end)
    {
        var p = digits;
        while (isHexDigit(CharAt(p)))
        {
            p++;
        }

        if (p == digits)
        {
            throw ErrorAt(p, "Number in hex format require at least one hex digit after \"0x\"");
        }

        var hex = jsonString.AsSpan(digits, p - digits);
        if (hex.Length > 8)
        {
            throw ErrorAt(p, $"Number 0x{hex} is not valid!");
        }

        end = p;
        var value = (int)uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        // The sign belongs to the number: -0x1F is -31.
        return (negative ? unchecked(-value) : value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Parses a number text that is not a plain integer of at most 18 digits; <paramref name="end"/> is where an error is reported.</summary>
    private object NumberOf(ReadOnlySpan<char> text, bool integral, int end)
    {
        if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
        {
            return IntegerOf(whole);
        }

        if (FloatParsing.TryParseSimple(text, out var simple))
        {
            return simple;
        }

        var number = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(number))
        {
            throw ErrorAt(end, $"Number {number.ToString(CultureInfo.InvariantCulture)} is not valid!");
        }

        return number;
    }

    private static object IntegerOf(long whole) =>
        whole is >= int.MinValue and <= int.MaxValue ? BoxedValues.Int((int)whole) : whole;

    /// <summary>Moves past a run of at least one digit starting at <paramref name="p"/>; <paramref name="error"/> when there is none.</summary>
    private int SkipDigits(int p, string error)
    {
        if (!isDigit(CharAt(p)))
        {
            throw ErrorAt(p, error);
        }

        var text = jsonString;
        while (p < text.Length && isDigit(text[p]))
        {
            p++;
        }
        return p;
    }

    /// <summary>Moves past the optional sign and the digits of an exponent whose first character is at <paramref name="p"/>.</summary>
    private int SkipExponent(int p) =>
        SkipDigits(CharAt(p) is '+' or '-' ? p + 1 : p, "Scientific notation number needs exponent value");

    private static bool isWhiteSpace(char c) => c is '\t' or '\n' or '\r' or ' ';

    private static bool isDigit(char c) => c is >= '0' and <= '9';

    private static bool isHexDigit(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
