/*
 * Turns a tree of values into JSON text appended to the caller's StringBuilder. The public Write
 * starts at depth 0 and the private one picks a form by runtime type; maps and sequences call back
 * into it for their entries, one level deeper. Numbers are formatted with the invariant culture,
 * so the machine's locale never changes the output.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Kavra.Core;

/// <summary>
/// Writes dynamic values as compact JSON. Keys are written unescaped and "params" is written as "param";
/// in strings only double quotes and backslashes are escaped, a double quote as three backslashes and the quote.
/// Values it cannot represent, and values nested deeper than the reader accepts, are written as null.
/// </summary>
internal static class JSONWriter
{
    private static readonly SearchValues<char> Escaped = SearchValues.Create("\"\\");

    public static void Write(object? value, StringBuilder builder) => Write(value, builder, 0);

    private static void Write(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case ExpandoObject map:
                // Depth counts the containers around this value. With a limit of 2, [[[]]] would
                // come out as [[null]], while plain values at that depth are still written. The
                // limit also ends the recursion when a container holds itself.
                if (depth >= JSONDecoder.MAX_DEPTH)
                    builder.Append("null");
                else
                    WriteMap(map, builder, depth + 1);
                break;
            // Must stay ahead of the IEnumerable case: a string is a sequence of chars and would
            // otherwise be written as an array.
            case string text:
                WriteString(text, builder);
                break;
            case char c:
                WriteString([c], builder);
                break;
            case IEnumerable sequence:
                if (depth >= JSONDecoder.MAX_DEPTH)
                    builder.Append("null");
                else
                    WriteSequence(sequence, builder, depth + 1);
                break;
            case bool b:
                builder.Append(b ? "true" : "false");
                break;
            case int i:
                builder.Append(CultureInfo.InvariantCulture, $"{i}");
                break;
            // At most 7 significant digits for float and 15 for double, which hides binary
            // rounding noise: 0.1 + 0.2 as doubles gives 0.3.
            case float f:
                WriteLowerCase(f, "G7", builder);
                break;
            case double d:
                WriteLowerCase(d, "G15", builder);
                break;
            // Takes the remaining primitive numbers, such as long or byte. A decimal or an enum is
            // not primitive and falls through to null.
            case ISpanFormattable number when value.GetType().IsPrimitive:
                WriteLowerCase(number, null, builder);
                break;
            default:
                // A null value also lands here, since no type pattern matches null.
                builder.Append("null");
                break;
        }
    }

    private static void WriteMap(ExpandoObject map, StringBuilder builder, int depth)
    {
        builder.Append('{');
        var first = true;
        foreach (var (key, entry) in map)
        {
            if (!first)
                builder.Append(',');
            first = false;
            if (key == "params")
                builder.Append("\"param\":");
            else
                builder.Append('"').Append(key).Append("\":");
            Write(entry, builder, depth);
        }
        builder.Append('}');
    }

    private static void WriteSequence(IEnumerable sequence, StringBuilder builder, int depth)
    {
        builder.Append('[');
        // Indexing avoids allocating an enumerator through the interface; both branches produce
        // the same text.
        if (sequence is List<object?> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0)
                    builder.Append(',');
                Write(list[i], builder, depth);
            }
        }
        else
        {
            var first = true;
            foreach (var element in sequence)
            {
                if (!first)
                    builder.Append(',');
                first = false;
                Write(element, builder, depth);
            }
        }
        builder.Append(']');
    }

    private static void WriteString(ReadOnlySpan<char> text, StringBuilder builder)
    {
        builder.Append('"');
        while (true)
        {
            // Copies the run before each special character in one go. For a"b, stop is 1: a is
            // appended, then the escaped quote, and the loop goes on with b, where nothing more is
            // found.
            var stop = text.IndexOfAny(Escaped);
            if (stop < 0)
            {
                builder.Append(text);
                break;
            }
            builder.Append(text[..stop]);
            builder.Append(text[stop] == '"' ? "\\\\\\\"" : "\\\\");
            text = text[(stop + 1)..];
        }
        builder.Append('"');
    }

    private static void WriteLowerCase<T>(T number, string? format, StringBuilder builder)
        where T : ISpanFormattable
    {
        // Formats on the stack to avoid a temporary string; text longer than 64 characters makes
        // TryFormat return false and takes the allocating path below.
        Span<char> buffer = stackalloc char[64];
        if (!number.TryFormat(buffer, out var written, format, CultureInfo.InvariantCulture))
        {
            builder.Append(number.ToString(format, CultureInfo.InvariantCulture).ToLowerInvariant());
            return;
        }
        var text = buffer[..written];
        // Lower-cases the exponent sign in place, so 1E+20 becomes 1e+20.
        for (var i = 0; i < text.Length; i++)
            text[i] = char.ToLowerInvariant(text[i]);
        builder.Append(text);
    }
}
