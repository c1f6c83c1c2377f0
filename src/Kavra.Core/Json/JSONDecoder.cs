using Kavra.Core.Dynamic;

namespace Kavra.Core.Json;

/// <summary>
/// Decodes JSON text into dynamic values: objects become <see cref="ExpandoObject"/>, arrays lists of values,
/// numbers 32-bit or 64-bit integers or 32-bit floats. Strict mode rejects trailing commas, NaN, hexadecimal
/// numbers and text after the value; non-strict mode accepts them.
/// </summary>
/// <remarks>
/// One pass of recursive descent over the text: punctuation, strings, numbers and literals that stand right where
/// the next token starts are read here; white space, comments and anything unexpected go to the tokenizer, whose
/// rules (and error messages and positions) are the reader's. The entries of the objects and arrays being read wait
/// on one pooled stack, so that each map and list is made once, at its final size.
/// </remarks>
public sealed class JSONDecoder
{
    /// <summary>Deepest nesting of objects and arrays accepted; deeper text is rejected rather than exhausting the stack.</summary>
    public const int MAX_DEPTH = 512;

    private readonly bool strict;
    private readonly object? value;
    private readonly string text;
    private readonly JSONTokenizer tokenizer;
    private EntryStack stack;
    private int p; // index of the current character: where the next token, or the white space before it, starts
    private JSONTokenType tokenType; // the type of the token the tokenizer read last
    private bool keysPredicted; // whether the keys of the object read last were all those of the shape it was given

    public JSONDecoder(string s, bool strict)
    {
        ArgumentNullException.ThrowIfNull(s);
        this.strict = strict;
        text = s;
        tokenizer = new JSONTokenizer(s, strict);
        stack = new EntryStack();
        try
        {
            value = readValue(0);
            if (strict && nextToken() != JSONTokenType.UNKNOWN)
            {
                throw tokenizer.parseError("Unexpected characters left in input stream!");
            }
        }
        finally
        {
            stack.Dispose();
        }
    }

    public object? getValue() => value;

    private char CharAt(int index) => (uint)index < (uint)text.Length ? text[index] : '\0';

    /// <summary>Has the tokenizer read the next token at the current character, with its full rules.</summary>
    private JSONTokenType nextToken(bool key = false)
    {
        tokenizer.MoveTo(p);
        tokenType = tokenizer.ReadToken(key);
        p = tokenizer.Current;
        return tokenType;
    }

    /// <summary>Reads the value that starts at the current character; an object with the keys of <paramref name="shape"/>, if given, is read faster.</summary>
    private object? readValue(int depth, ExpandoObject? shape = null)
    {
        var c = CharAt(p);
        switch (c)
        {
            case '"':
                return tokenizer.readString(p, false, out p);
            case '{':
                p++;
                return parseObject(depth + 1, shape);
            case '[':
                p++;
                return parseArray(depth + 1);
            case 't' when text.AsSpan(p).StartsWith("true", StringComparison.Ordinal):
                p += 4;
                return BoxedValues.True;
            case 'f' when text.AsSpan(p).StartsWith("false", StringComparison.Ordinal):
                p += 5;
                return BoxedValues.False;
            case 'n' when text.AsSpan(p).StartsWith("null", StringComparison.Ordinal):
                p += 4;
                return null;
            case '-':
            case >= '0' and <= '9':
                return tokenizer.readNumber(p, out p);
            default:
                nextToken();
                return parseValue(depth);
        }
    }

    /// <summary>The value that starts with the token the tokenizer has just read.</summary>
    private object? parseValue(int depth)
    {
        switch (tokenType)
        {
            case JSONTokenType.UNKNOWN:
                throw tokenizer.parseError("Unexpected end of input");
            case JSONTokenType.LEFT_BRACE:
                return parseObject(depth + 1, null);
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

    /// <summary>
    /// Reads the object whose opening brace was just read. The rows of a table have the same keys: while the keys
    /// are those of <paramref name="shape"/>, the row read just before, they are matched against its keys in the text,
    /// and a row with all of them shares its keys array.
    /// </summary>
    private ExpandoObject parseObject(int depth, ExpandoObject? shape)
    {
        CheckDepth(depth);
        var bottom = stack.Top;
        keysPredicted = false;
        var first = true;
        if (shape is { Count: > 0 })
        {
            var row = new ExpandoObject();
            var values = row.RoomForValues(shape.Count);
            var read = 0;
            foreach (var known in shape.KeySpan)
            {
                if (!readKnownKey(known))
                {
                    break;
                }

                readColon();
                values[read++] = readValue(depth);
                if (!readSeparator(',', '}', JSONTokenType.RIGHT_BRACE, "Expecting } or , but found "))
                {
                    if (read == values.Length)
                    {
                        keysPredicted = true;
                        row.FillWithKeysOf(shape);
                        return row;
                    }
                    pushRow(shape, values, read);
                    return popMap(bottom);
                }
            }
            // A key that is not the row's before: the entries so far go on as read by the general rules.
            pushRow(shape, values, read);
            first = read == 0;
        }

        while (readKey(first, out var key))
        {
            first = false;
            readColon();
            stack.Push(key, readValue(depth));
            if (!readSeparator(',', '}', JSONTokenType.RIGHT_BRACE, "Expecting } or , but found "))
            {
                break;
            }
        }
        return popMap(bottom);
    }

    private void readColon()
    {
        if (CharAt(p) == ':')
        {
            p++;
        }
        else if (nextToken() != JSONTokenType.COLON)
        {
            throw Mismatch("Expecting : but found ");
        }
    }

    /// <summary>Pushes the first <paramref name="count"/> values of a row under the keys of its shape.</summary>
    private void pushRow(ExpandoObject shape, ReadOnlySpan<object?> values, int count)
    {
        var keys = shape.KeySpan;
        for (var i = 0; i < count; i++)
        {
            stack.Push(keys[i], values[i]);
        }
    }

    /// <summary>Takes the entries pushed since the top was <paramref name="bottom"/> off as a map.</summary>
    private ExpandoObject popMap(int bottom)
    {
        var map = new ExpandoObject();
        var entries = stack.Above(bottom);
        if (entries.Length > 0)
        {
            map.AppendRange(entries);
            stack.PopTo(bottom);
        }
        return map;
    }

    /// <summary>Reads the key at the current character when it is <paramref name="known"/>, a key without quotes or escapes.</summary>
    private bool readKnownKey(string known)
    {
        var closing = p + 1 + known.Length;
        if ((uint)closing < (uint)text.Length && text[closing] == '"' && text[p] == '"' && text.AsSpan(p + 1, known.Length).SequenceEqual(known))
        {
            p = closing + 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the key of the next entry (of the first, when <paramref name="first"/>); false when the object closes
    /// instead: right away, or in non-strict mode after a lone or trailing comma.
    /// </summary>
    private bool readKey(bool first, out string key)
    {
        if (CharAt(p) == '"')
        {
            key = tokenizer.readString(p, true, out p);
            return true;
        }

        key = string.Empty;
        nextToken(key: true);
        if (first && tokenType == JSONTokenType.RIGHT_BRACE)
        {
            return false;
        }

        if (!strict && tokenType == JSONTokenType.COMMA && first)
        {
            if (nextToken(key: true) == JSONTokenType.RIGHT_BRACE)
            {
                return false;
            }

            throw Mismatch("Leading commas are not supported.  Expecting '}' but found ");
        }
        if (!strict && tokenType == JSONTokenType.RIGHT_BRACE)
        {
            return false;
        }

        if (tokenType != JSONTokenType.STRING)
        {
            throw Mismatch("Expecting string but found ");
        }

        key = (string)tokenizer.Value!;
        return true;
    }

    /// <summary>Reads the array whose opening bracket was just read.</summary>
    private List<object?> parseArray(int depth)
    {
        CheckDepth(depth);
        var bottom = stack.Top;
        var c = CharAt(p);
        if (c == ']')
        {
            p++;
            return [];
        }

        ExpandoObject? shape = null; // the element before, when its keys can be matched against the next one's
        if (!StartsValue(c))
        {
            // White space, a comment or a comma before the first element, or no element at all.
            if (nextToken() == JSONTokenType.RIGHT_BRACKET)
            {
                return [];
            }

            if (!strict && tokenType == JSONTokenType.COMMA)
            {
                if (nextToken() == JSONTokenType.RIGHT_BRACKET)
                {
                    return [];
                }

                throw Mismatch("Leading commas are not supported. Expecting ']' but found ");
            }
            shape = pushElement(parseValue(depth));
            if (!readSeparator(',', ']', JSONTokenType.RIGHT_BRACKET, "Expecting ] or , but found "))
            {
                return stack.PopList(bottom);
            }
        }

        while (true)
        {
            object? element;
            if (StartsValue(CharAt(p)))
            {
                element = readValue(depth, shape);
            }
            else
            {
                if (nextToken() == JSONTokenType.RIGHT_BRACKET && !strict)
                {
                    break; // a trailing comma
                }

                element = parseValue(depth);
            }
            shape = pushElement(element);
            if (!readSeparator(',', ']', JSONTokenType.RIGHT_BRACKET, "Expecting ] or , but found "))
            {
                break;
            }
        }
        return stack.PopList(bottom);
    }

    /// <summary>
    /// Pushes an element of an array and returns it when it is a map whose keys the next element's can be matched
    /// against: keys that hold no quote, backslash or code unit 0, as the text of a key read without escapes does.
    /// </summary>
    private ExpandoObject? pushElement(object? element)
    {
        stack.Push(element);
        if (element is not ExpandoObject map)
        {
            return null;
        }

        if (keysPredicted)
        {
            return map; // its keys are those of the element before it, checked then
        }

        foreach (var (key, _) in map)
        {
            if (key.AsSpan().ContainsAny('"', '\\', '\0'))
            {
                return null;
            }
        }
        return map;
    }

    /// <summary>Reads what follows an entry: true after a comma, false when the container closes.</summary>
    private bool readSeparator(char comma, char closing, JSONTokenType closingType, string error)
    {
        var c = CharAt(p);
        if (c == comma)
        {
            p++;
            return true;
        }

        if (c == closing)
        {
            p++;
            return false;
        }

        if (nextToken() == closingType)
        {
            return false;
        }

        if (tokenType != JSONTokenType.COMMA)
        {
            throw Mismatch(error);
        }

        return true;
    }

    /// <summary>Whether a value that <see cref="readValue"/> reads itself may start with <paramref name="c"/>.</summary>
    private static bool StartsValue(char c) => c is '"' or '{' or '[' or 't' or 'f' or 'n' or '-' or (>= '0' and <= '9');

    private void CheckDepth(int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw tokenizer.ErrorAt(p, $"Nesting deeper than {MAX_DEPTH} levels");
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
