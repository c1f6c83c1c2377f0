using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Json;

/// <summary>
/// Splits JSON text into tokens. Besides plain JSON it accepts block and line comments, NaN, and in
/// non-strict mode hexadecimal integers; text is read as 16-bit code units, and a code unit 0 reads as
/// the end of the input.
/// </summary>
public sealed class JSONTokenizer
{
    private static readonly SearchValues<char> StringStops = SearchValues.Create("\"\\\0");

    private readonly string jsonString;
    private readonly bool strict;
    private int loc;
    private char ch;
    private int current; // index of ch, or the text length once the input is exhausted
    private StringBuilder? escapeBuffer;

    public JSONTokenizer(string s, bool strict)
    {
        jsonString = s;
        this.strict = strict;
        loc = 0;
        nextChar();
    }

    /// <summary>Index of the next character to read.</summary>
    public int Position => loc;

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
        throw new JSONParseException($"ExpandoObjectJSONParserError : {message} at position: {loc} near \"{jsonString}\"");

    /// <summary>
    /// The string or number of the last token of those two types that <see cref="ReadToken"/> read; other
    /// token types leave it as it was, which spares the reader a store per token.
    /// </summary>
    internal object? Value { get; private set; }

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
                Value = readString(key);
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
                    Value = readNumber();
                    return JSONTokenType.NUMBER;
                }
                throw parseError($"Unexpected {ch} encountered");
        }
    }

    /// <summary>
    /// Consumes <paramref name="punctuation"/> when it is the very next character, without the general token
    /// dispatch; false (consuming nothing) otherwise, white space and comments included, for <see cref="ReadToken"/> to handle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TrySkip(char punctuation)
    {
        if (ch != punctuation)
        {
            return false;
        }

        nextChar();
        return true;
    }

    /// <summary>Reads an object key into <see cref="Value"/> when the very next character opens a string, like <see cref="TryReadScalar"/>.</summary>
    internal bool TryReadKey()
    {
        if (ch != '"')
        {
            return false;
        }

        Value = readString(true);
        return true;
    }

    /// <summary>
    /// Reads a string or number when the very next character starts one, without the general token dispatch;
    /// false (consuming nothing) for anything else, white space and comments included, for <see cref="ReadToken"/>.
    /// </summary>
    internal bool TryReadScalar(out object? value)
    {
        if (ch == '"')
        {
            value = readString(false);
            return true;
        }
        if (ch == '-' || isDigit(ch))
        {
            value = readNumber();
            return true;
        }
        value = null;
        return false;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void nextChar()
    {
        if (loc < jsonString.Length)
        {
            current = loc;
            ch = jsonString[loc++];
        }
        else
        {
            current = jsonString.Length;
            ch = '\0';
        }
    }

    private void skipIgnored()
    {
        int before;
        do
        {
            before = loc;
            skipWhite();
            skipComments();
        }
        while (loc != before);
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
            loc = current + word.Length;
            nextChar();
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

    private string readString(bool key)
    {
        // ch is the opening quote and loc the index just after it.
        var text = jsonString;
        var start = loc;
        var stop = FindStringStop(text, start);
        if (stop >= 0 && text[stop] == '"')
        {
            loc = stop + 1;
            nextChar();
            var length = stop - start;
            return key ? KeyInterner.Intern(text.AsSpan(start, length)) : length == 0 ? string.Empty : text.Substring(start, length);
        }

        var builder = escapeBuffer ??= new StringBuilder();
        builder.Clear();
        var p = start;
        while (true)
        {
            stop = FindStringStop(text, p);
            if (stop < 0)
            {
                loc = text.Length;
                ch = '\0';
                throw parseError("Unterminated string literal");
            }
            builder.Append(text, p, stop - p);
            p = stop;
            switch (text[p])
            {
                case '"':
                    loc = p + 1;
                    nextChar();
                    return builder.ToString();
                case '\0':
                    loc = p + 1;
                    ch = '\0';
                    throw parseError("Unterminated string literal");
            }
            p = ReadEscape(builder, p + 1);
        }
    }

    /// <summary>
    /// Index of the first quote, backslash or code unit 0 at or after <paramref name="start"/>, or -1. Most strings
    /// are short: their first characters are checked one by one, which costs less than setting up the vector search.
    /// </summary>
    private static int FindStringStop(string text, int start)
    {
        var scalarEnd = Math.Min(text.Length, start + 32);
        for (var p = start; p < scalarEnd; p++)
        {
            var c = text[p];
            if (c == '"' || c == '\\' || c == '\0')
            {
                return p;
            }
        }
        var stop = text.AsSpan(scalarEnd).IndexOfAny(StringStops);
        return stop < 0 ? -1 : scalarEnd + stop;
    }

    /// <summary>Decodes the escape after a backslash at <paramref name="p"/>; returns the index after it.</summary>
    private int ReadEscape(StringBuilder builder, int p)
    {
        var text = jsonString;
        if (p >= text.Length)
        {
            loc = text.Length;
            ch = '\0';
            throw parseError("Unterminated string literal");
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
                    var digit = p + i < text.Length ? text[p + i] : '\0';
                    loc = Math.Min(p + i + 1, text.Length);
                    if (!isHexDigit(digit))
                    {
                        ch = digit;
                        throw parseError(" Excepted a hex digit, but found: " + digit);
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

    private object readNumber()
    {
        var start = current;
        var negative = false;
        if (ch == '-')
        {
            negative = true;
            nextChar();
        }
        if (!isDigit(ch))
        {
            throw parseError("Expecting a digit");
        }

        string? hexReplacement = null;
        long magnitude = 0;
        var exact = true; // whether magnitude holds the integer part: at most 18 digits cannot overflow
        if (ch == '0')
        {
            nextChar();
            if (isDigit(ch))
            {
                throw parseError("A digit cannot immediately follow 0");
            }

            if (!strict && ch == 'x')
            {
                hexReplacement = ReadHexDigits(negative);
            }
        }
        else
        {
            var digits = current;
            magnitude = SkipDigits();
            exact = current - digits <= 18;
        }

        var integral = true;
        var restStart = current;
        if (ch == '.')
        {
            integral = false;
            nextChar();
            if (!isDigit(ch))
            {
                throw parseError("Expecting a digit");
            }

            SkipDigits();
        }
        if (ch == 'e' || ch == 'E')
        {
            integral = false;
            nextChar();
            if (ch == '+' || ch == '-')
            {
                nextChar();
            }

            if (!isDigit(ch))
            {
                throw parseError("Scientific notation number needs exponent value");
            }

            SkipDigits();
        }

        var end = current;
        if (integral && exact && hexReplacement is null)
        {
            return IntegerOf(negative ? -magnitude : magnitude);
        }

        if (hexReplacement is null)
        {
            return NumberOf(jsonString.AsSpan(start, end - start), integral);
        }

        var rest = jsonString.AsSpan(restStart, end - restStart);
        return NumberOf(rest.IsEmpty ? hexReplacement : string.Concat(hexReplacement, rest), integral);
    }

    /// <summary>Reads the digits after "0x" and returns the decimal text of their value as a 32-bit integer.</summary>
    private string ReadHexDigits(bool negative)
    {
        nextChar();
        if (!isHexDigit(ch))
        {
            throw parseError("Number in hex format require at least one hex digit after \"0x\"");
        }

        var digits = current;
        while (isHexDigit(ch))
        {
            nextChar();
        }

        var hex = jsonString.AsSpan(digits, current - digits);
        if (hex.Length > 8)
        {
            throw parseError($"Number 0x{hex} is not valid!");
        }

        var value = (int)uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        // The sign belongs to the number: -0x1F is -31.
        return (negative ? unchecked(-value) : value).ToString(CultureInfo.InvariantCulture);
    }

    private object NumberOf(ReadOnlySpan<char> text, bool integral)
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
            throw parseError($"Number {number.ToString(CultureInfo.InvariantCulture)} is not valid!");
        }

        return number;
    }

    private static object IntegerOf(long whole) =>
        whole is >= int.MinValue and <= int.MaxValue ? BoxedValues.Int((int)whole) : whole;

    /// <summary>Moves past the run of digits starting at the current character and returns their value (wrapping past 18 digits).</summary>
    private long SkipDigits()
    {
        var text = jsonString;
        var p = current;
        long value = 0;
        while (p < text.Length && isDigit(text[p]))
        {
            value = unchecked((value * 10) + (text[p++] - '0'));
        }

        loc = p;
        nextChar();
        return value;
    }

    private static bool isWhiteSpace(char c) => c is '\t' or '\n' or '\r' or ' ';

    private static bool isDigit(char c) => c is >= '0' and <= '9';

    private static bool isHexDigit(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
