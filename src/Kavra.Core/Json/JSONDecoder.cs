using Kavra.Core.Dynamic;

namespace Kavra.Core.Json;

/// <summary>
/// Decodes JSON text into dynamic values: objects become <see cref="ExpandoObject"/>, arrays lists of values,
/// numbers 32-bit or 64-bit integers or 32-bit floats. Strict mode rejects trailing commas, NaN, hexadecimal
/// numbers and text after the value; non-strict mode accepts them.
/// </summary>
public sealed class JSONDecoder
{
    /// <summary>Deepest nesting of objects and arrays accepted; deeper text is rejected rather than exhausting the stack.</summary>
    public const int MAX_DEPTH = 512;

    private const int PREDICTED_SIZE_CAP = 32;

    private readonly bool strict;
    private readonly object? value;
    private readonly JSONTokenizer tokenizer;
    private int lastObjectSize; // objects of one document tend to have the same size: the next starts with room for as many entries
    private JSONTokenType tokenType;

    public JSONDecoder(string s, bool strict)
    {
        ArgumentNullException.ThrowIfNull(s);
        this.strict = strict;
        tokenizer = new JSONTokenizer(s, strict);
        nextToken();
        value = parseValue(0);
        if (strict && tokenizer.ReadToken() != JSONTokenType.UNKNOWN)
        {
            throw tokenizer.parseError("Unexpected characters left in input stream!");
        }
    }

    public object? getValue() => value;

    /// <summary>Reads the next token; <paramref name="key"/> where it may be an object key.</summary>
    private void nextToken(bool key = false) => tokenType = tokenizer.ReadToken(key);

    /// <summary>Reads the token after a value: mostly a comma right after it, which needs no general dispatch.</summary>
    private void nextSeparator()
    {
        if (tokenizer.TrySkip(','))
        {
            tokenType = JSONTokenType.COMMA;
        }
        else
        {
            nextToken();
        }
    }

    private object? parseValue(int depth)
    {
        switch (tokenType)
        {
            case JSONTokenType.UNKNOWN:
                throw tokenizer.parseError("Unexpected end of input");
            case JSONTokenType.LEFT_BRACE:
                return parseObject(depth + 1);
            case JSONTokenType.LEFT_BRACKET:
                return parseArray(depth + 1);
            case JSONTokenType.STRING:
            case JSONTokenType.NUMBER:
                return tokenizer.Value;
            case JSONTokenType.TRUE:
                return BoxedValues.True;
            case JSONTokenType.FALSE:
                return BoxedValues.False;
            case JSONTokenType.NULL:
                return null;
            case JSONTokenType.NAN when !strict:
                return BoxedValues.FloatNaN;
            default:
                throw tokenizer.parseError("Unexpected " + TokenText());
        }
    }

    /// <summary>Reads the value that starts with the next token; a string or number right at the current character needs no general dispatch.</summary>
    private object? nextValue(int depth)
    {
        if (tokenizer.TryReadScalar(out var scalar))
        {
            return scalar;
        }

        nextToken();
        return parseValue(depth);
    }

    private ExpandoObject parseObject(int depth)
    {
        CheckDepth(depth);
        var map = new ExpandoObject(lastObjectSize);
        if (OpensEmpty(JSONTokenType.RIGHT_BRACE, true, "Leading commas are not supported.  Expecting '}' but found "))
        {
            return map;
        }

        while (true)
        {
            if (tokenType != JSONTokenType.STRING)
            {
                throw Mismatch("Expecting string but found ");
            }

            var key = (string)tokenizer.Value!;
            if (!tokenizer.TrySkip(':'))
            {
                nextToken();
                if (tokenType != JSONTokenType.COLON)
                {
                    throw Mismatch("Expecting : but found ");
                }
            }
            map[key] = nextValue(depth);
            nextSeparator();
            if (tokenType == JSONTokenType.RIGHT_BRACE)
            {
                break;
            }

            if (tokenType != JSONTokenType.COMMA)
            {
                throw Mismatch("Expecting } or , but found ");
            }

            if (tokenizer.TryReadKey())
            {
                tokenType = JSONTokenType.STRING;
            }
            else
            {
                nextToken(key: true);
            }

            if (!strict && tokenType == JSONTokenType.RIGHT_BRACE)
            {
                break;
            }
        }
        lastObjectSize = Math.Min(map.Count, PREDICTED_SIZE_CAP);
        return map;
    }

    private List<object?> parseArray(int depth)
    {
        CheckDepth(depth);
        var list = new List<object?>();
        if (OpensEmpty(JSONTokenType.RIGHT_BRACKET, false, "Leading commas are not supported. Expecting ']' but found "))
        {
            return list;
        }

        while (true)
        {
            list.Add(parseValue(depth));
            nextSeparator();
            if (tokenType == JSONTokenType.RIGHT_BRACKET)
            {
                break;
            }

            if (tokenType != JSONTokenType.COMMA)
            {
                throw Mismatch("Expecting ] or , but found ");
            }

            nextToken();
            if (!strict && tokenType == JSONTokenType.RIGHT_BRACKET)
            {
                break;
            }
        }
        return list;
    }

    /// <summary>
    /// Reads the first token inside a container (a key when <paramref name="keyed"/>): true when that closes it
    /// (empty, or in non-strict mode a lone comma).
    /// </summary>
    private bool OpensEmpty(JSONTokenType closing, bool keyed, string leadingCommaError)
    {
        nextToken(keyed);
        if (tokenType == closing)
        {
            return true;
        }

        if (strict || tokenType != JSONTokenType.COMMA)
        {
            return false;
        }

        nextToken(keyed);
        if (tokenType == closing)
        {
            return true;
        }

        throw Mismatch(leadingCommaError);
    }

    private void CheckDepth(int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw tokenizer.parseError($"Nesting deeper than {MAX_DEPTH} levels");
        }
    }

    /// <summary>The error for an unexpected token; input that ends where a token was expected is reported as such.</summary>
    private JSONParseException Mismatch(string messagePrefix) =>
        tokenizer.parseError(tokenType == JSONTokenType.UNKNOWN ? "Unexpected end of input" : messagePrefix + TokenText());

    private string TokenText() => tokenType switch
    {
        JSONTokenType.STRING => (string)tokenizer.Value!,
        JSONTokenType.NUMBER => ValueConversion.TextForm(tokenizer.Value),
        JSONTokenType.TRUE => bool.TrueString,
        JSONTokenType.FALSE => bool.FalseString,
        JSONTokenType.NULL or JSONTokenType.UNKNOWN => string.Empty,
        JSONTokenType.NAN => ValueConversion.TextForm(float.NaN),
        _ => JSONTokenizer.PunctuationOf(tokenType).ToString(),
    };
}
