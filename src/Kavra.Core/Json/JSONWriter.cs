using System.Buffers;
using System.Collections;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Json;

/// <summary>
/// Writes dynamic values as compact JSON. Keys are written unescaped and "params" is written as "param";
/// in strings only double quotes and backslashes are escaped, a double quote as three backslashes and the quote.
/// Values it cannot represent, and values nested deeper than the reader accepts, are written as null.
/// </summary>
internal static class JSONWriter
{
    private static readonly SearchValues<char> Escaped = SearchValues.Create("\"\\");

    private static int lastLength;

    public static string Write(object? value)
    {
        using var buffer = CharBuffer.SizedLike(ref lastLength);
        Write(value, buffer, 0);
        buffer.RememberLength(ref lastLength);
        return buffer.ToString();
    }

    public static void Write(object? value, StringBuilder builder)
    {
        using var buffer = CharBuffer.SizedLike(ref lastLength);
        Write(value, buffer, 0);
        buffer.RememberLength(ref lastLength);
        builder.Append(buffer.AsSpan());
    }

    private static void Write(object? value, CharBuffer buffer, int depth)
    {
        // The common scalar kinds are tested first; none of them is a map, text or sequence, so the order of
        // the remaining tests (map, text, sequence, other primitive, anything else) is unchanged.
        switch (value)
        {
            case string text:
                WriteString(text, buffer);
                return;
            case int i:
                buffer.Append(i);
                return;
            case bool b:
                buffer.Append(b ? "true" : "false");
                return;
            case float f:
                var start = buffer.Length;
                FloatText.AppendG7(f, buffer);
                LowerCaseFrom(start, buffer);
                return;
            case long l:
                buffer.Append(l);
                return;
            case double d:
                var from = buffer.Length;
                buffer.Append(d, "G15");
                LowerCaseFrom(from, buffer);
                return;
            case null:
                buffer.Append("null");
                return;
            case ExpandoObject map when depth < JSONDecoder.MAX_DEPTH:
                WriteMap(map, buffer, depth + 1);
                return;
            case char c:
                WriteString([c], buffer);
                return;
            case IEnumerable sequence when depth < JSONDecoder.MAX_DEPTH:
                WriteSequence(sequence, buffer, depth + 1);
                return;
            case ExpandoObject or IEnumerable:
                buffer.Append("null"); // deeper than the reader accepts: a structure that contains itself
                return;
            case ISpanFormattable number when value.GetType().IsPrimitive:
                buffer.Append(number);
                return;
            default:
                buffer.Append("null");
                return;
        }
    }

    private static void WriteMap(ExpandoObject map, CharBuffer buffer, int depth)
    {
        buffer.Append('{');
        var first = true;
        foreach (var (key, entry) in map)
        {
            if (!first)
            {
                buffer.Append(',');
            }

            first = false;
            if (key == "params")
            {
                buffer.Append("\"param\":");
            }
            else
            {
                buffer.Append('"');
                buffer.Append(key);
                buffer.Append('"', ':');
            }
            Write(entry, buffer, depth);
        }
        buffer.Append('}');
    }

    private static void WriteSequence(IEnumerable sequence, CharBuffer buffer, int depth)
    {
        buffer.Append('[');
        if (sequence is List<object?> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    buffer.Append(',');
                }

                Write(list[i], buffer, depth);
            }
        }
        else
        {
            var first = true;
            foreach (var element in sequence)
            {
                if (!first)
                {
                    buffer.Append(',');
                }

                first = false;
                Write(element, buffer, depth);
            }
        }
        buffer.Append(']');
    }

    private static void WriteString(ReadOnlySpan<char> text, CharBuffer buffer)
    {
        buffer.Append('"');
        while (true)
        {
            var stop = text.IndexOfAny(Escaped);
            if (stop < 0)
            {
                buffer.Append(text);
                break;
            }
            buffer.Append(text[..stop]);
            buffer.Append(text[stop] == '"' ? "\\\\\\\"" : "\\\\");
            text = text[(stop + 1)..];
        }
        buffer.Append('"');
    }

    /// <summary>Numbers are written in invariant general form, lower-cased: 1e+20, nan, infinity.</summary>
    private static void LowerCaseFrom(int start, CharBuffer buffer)
    {
        foreach (ref var c in buffer.Tail(buffer.Length - start))
        {
            if (char.IsAsciiLetterUpper(c))
            {
                c = (char)(c | 0x20);
            }
        }
    }
}
