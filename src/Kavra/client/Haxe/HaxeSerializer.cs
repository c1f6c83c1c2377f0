/*
 * Turns a dynamic value into Haxe serialization text by walking it recursively and appending to
 * one StringBuilder. Serialize picks the form by runtime type and hands containers to the struct,
 * list and map writers, which call it again for their elements. The string table, the reference
 * cache and the depth count belong to the instance, so several Serialize calls on one serializer
 * form a single stream with shared reference numbers. Use a new instance, or Run, for an
 * independent text. After an exception the builder holds a partial text.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Kavra.Core;

namespace Kavra.Client;

/// <summary>
/// Writes dynamic values as Haxe serialization text: maps as o…g, lists as a…h, strings percent-escaped over
/// UTF-8 and written once (later occurrences as R references), integers as z or i, floats as d, k, m or p,
/// byte arrays as Base64.
/// </summary>
public sealed class HaxeSerializer
{
    /// <summary>Whether new serializers write repeated maps, lists and byte arrays as references.</summary>
    public static bool USE_CACHE { get; set; }

    /// <summary>
    /// All of these are ASCII, one UTF-8 byte each, so for them a count of chars is also a count of
    /// bytes.
    /// </summary>
    private static readonly SearchValues<char> Unescaped =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.~");

    private const string HexDigits = "0123456789ABCDEF";

    private readonly StringBuilder mResultStringBuilder;
    private readonly Dictionary<string, int> mStringsHash = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when the cache is off. Keys are compared by reference, so two equal but separate lists
    /// are both written in full.
    /// </summary>
    private readonly Dictionary<object, int>? mCache;
    private int mStringsCount;
    private int mCacheCount;
    private int mDepth;

    public HaxeSerializer() : this(new StringBuilder())
    {
    }

    /// <summary>A serializer that appends to <paramref name="output"/>.</summary>
    public HaxeSerializer(StringBuilder output) : this(output, USE_CACHE)
    {
    }

    public HaxeSerializer(StringBuilder output, bool useCache)
    {
        mResultStringBuilder = output;
        // Fixed for this instance; changing USE_CACHE later affects only serializers created
        // afterwards.
        UseCache = useCache;
        if (UseCache)
            mCache = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
    }

    public bool UseCache { get; }

    public static string Run(object? v)
    {
        var serializer = new HaxeSerializer();
        serializer.Serialize(v);
        return serializer.ToString();
    }

    public override string ToString() => mResultStringBuilder.ToString();

    /// <summary>
    /// Appends the text of <paramref name="v"/>. Besides the backend's value kinds it writes characters as strings,
    /// dates as v, other string- or integer-keyed maps as b or q, and <see cref="IExpandoObjectConvertable"/> values as
    /// their map. Any other kind, or nesting deeper than <see cref="HaxeUnserializer.MAX_DEPTH"/> (a structure
    /// that contains itself), fails with <see cref="ArgumentException"/>: nothing is silently left out.
    /// </summary>
    public void Serialize(object? v)
    {
        var b = mResultStringBuilder;
        switch (v)
        {
            case null:
                b.Append('n');
                break;
            case string s:
                SerializeString(s);
                break;
            case ExpandoObject map:
                SerializeStruct(map);
                break;
            // Must come before the IList case: an array is an IList too and would otherwise be
            // written as a list of numbers.
            case byte[] bytes:
                if (SerializeReference(bytes))
                    break;
                // The number before the colon is the length of the encoded text, not of the bytes,
                // so it has to match what Encode appends.
                b.Append('s').Append(HaxeBase64.EncodedLength(bytes.Length)).Append(':');
                HaxeBase64.Encode(bytes, b);
                break;
            case IList list:
                SerializeList(list);
                break;
            case int i:
                if (i == 0)
                    b.Append('z');
                else
                    b.Append('i').Append(CultureInfo.InvariantCulture, $"{i}");
                break;
            // Only an int zero gets the short form z; a long zero comes out as i0.
            case long or uint or ulong or short or ushort or sbyte or byte:
                b.Append('i').Append(CultureInfo.InvariantCulture, $"{(IFormattable)v}");
                break;
            case bool flag:
                b.Append(flag ? 't' : 'f');
                break;
            case float f:
                SerializeFloat(f, float.IsNaN(f), float.IsNegativeInfinity(f), float.IsPositiveInfinity(f), "G7");
                break;
            case double d:
                // Fifteen significant digits round away binary noise: 0.1 + 0.2 is written as
                // d0.3.
                SerializeFloat(d, double.IsNaN(d), double.IsNegativeInfinity(d), double.IsPositiveInfinity(d), "G15");
                break;
            case decimal m:
                b.Append('d').Append(CultureInfo.InvariantCulture, $"{m}");
                break;
            case char c:
                SerializeString(c.ToString());
                break;
            case DateTime date:
                // A date takes a number but is never looked up in the cache. Without this step,
                // later r references would be one too low.
                mCacheCount++;
                b.Append('v').Append(date.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                break;
            case IDictionary<string, object?> stringMap:
                SerializeStringMap(stringMap);
                break;
            case IDictionary<int, object?> intMap:
                SerializeIntMap(intMap);
                break;
            case IExpandoObjectConvertable convertable:
                SerializeStruct(convertable.ConvertToExpandoObject());
                break;
            default:
                throw new ArgumentException($"A value of type {v.GetType()} has no Haxe serialization", nameof(v));
        }
    }

    /// <summary>Writes a string, or a reference to its first appearance in this output.</summary>
    public void SerializeString(string s)
    {
        var b = mResultStringBuilder;
        // One lookup both finds and adds. The ref points into the dictionary, so index must be set
        // before another string is added. Keys and values share the numbering: a map with "a"
        // under the key "a" becomes oy1:aR0g.
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(mStringsHash, s, out var seen);
        if (seen)
        {
            b.Append('R').Append(index);
            return;
        }
        index = mStringsCount++;

        var firstEscaped = s.AsSpan().IndexOfAnyExcept(Unescaped);
        if (firstEscaped < 0)
        {
            b.Append('y').Append(s.Length).Append(':').Append(s);
            return;
        }
        // The length stands before the text and counts it after escaping, so it is computed first:
        // "a b" becomes y5:a%20b.
        b.Append('y').Append(EscapedLength(s, firstEscaped)).Append(':');
        AppendEscaped(s, firstEscaped, b);
    }

    public void SerializeStruct(ExpandoObject obj)
    {
        if (SerializeReference(obj))
            return;
        // Follows the reference check, so a repeated map uses no level; the decrement at the end
        // pairs with it.
        Enter();
        mResultStringBuilder.Append('o');
        foreach (var (key, value) in obj)
        {
            SerializeString(key);
            Serialize(value);
        }
        mResultStringBuilder.Append('g');
        mDepth--;
    }

    private void SerializeList(IList list)
    {
        if (SerializeReference(list))
            return;
        Enter();
        mResultStringBuilder.Append('a');
        // Both branches write the same text; this one uses List's struct enumerator, which needs
        // no boxing.
        if (list is List<object?> values)
        {
            foreach (var value in values)
                Serialize(value);
        }
        else
        {
            foreach (var value in list)
                Serialize(value);
        }
        mResultStringBuilder.Append('h');
        mDepth--;
    }

    private void SerializeStringMap(IDictionary<string, object?> map)
    {
        if (SerializeReference(map))
            return;
        Enter();
        mResultStringBuilder.Append('b');
        foreach (var (key, value) in map)
        {
            SerializeString(key);
            Serialize(value);
        }
        // Maps opened with b or q close with h, as lists do; only a struct closes with g.
        mResultStringBuilder.Append('h');
        mDepth--;
    }

    private void SerializeIntMap(IDictionary<int, object?> map)
    {
        if (SerializeReference(map))
            return;
        Enter();
        mResultStringBuilder.Append('q');
        foreach (var (key, value) in map)
        {
            // An integer key is a colon and its digits, so a map of 5 to true becomes q:5th.
            mResultStringBuilder.Append(':').Append(CultureInfo.InvariantCulture, $"{key}");
            Serialize(value);
        }
        mResultStringBuilder.Append('h');
        mDepth--;
    }

    private void SerializeFloat<T>(T value, bool nan, bool negativeInfinity, bool positiveInfinity, string format)
        where T : ISpanFormattable
    {
        var b = mResultStringBuilder;
        if (nan)
            b.Append('k');
        else if (negativeInfinity)
            b.Append('m');
        else if (positiveInfinity)
            b.Append('p');
        else
        {
            // The longest G15 text, such as -1.23456789012345E-308, has 22 characters and fits. A
            // longer format needs a larger buffer, since a failed TryFormat writes nothing.
            Span<char> text = stackalloc char[32];
            value.TryFormat(text, out var written, format, CultureInfo.InvariantCulture);
            b.Append('d').Append(text[..written]);
        }
    }

    /// <summary>
    /// With the cache on, writes r and the index of a value already written and returns true. Indexes count every
    /// map, list, byte array and date in order of appearance, exactly as the reader records them.
    /// </summary>
    private bool SerializeReference(object value)
    {
        // With the cache off, a list that contains itself is written again and again until Enter
        // throws.
        if (mCache is null)
            return false;
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(mCache, value, out var seen);
        if (seen)
        {
            mResultStringBuilder.Append('r').Append(index);
            return true;
        }
        // Numbered before its contents are written, so a container comes ahead of its children,
        // and a list holding only itself becomes ar0h.
        index = mCacheCount++;
        return false;
    }

    private void Enter()
    {
        // Raised before the test, so exactly MAX_DEPTH nested containers pass and the next one
        // throws.
        if (++mDepth > HaxeUnserializer.MAX_DEPTH)
            throw new ArgumentException($"Value nested deeper than {HaxeUnserializer.MAX_DEPTH} levels; does a map or list contain itself?");
    }

    /// <summary>
    /// Must count exactly what AppendEscaped writes: 1 for a plain character, 3 for each escaped
    /// UTF-8 byte. "aé" gives 1 + 3 × 2 = 7, the length of a%C3%A9.
    /// </summary>
    private static int EscapedLength(string s, int from)
    {
        var length = from;
        var rest = s.AsSpan(from);
        while (!rest.IsEmpty)
        {
            var c = rest[0];
            if (c < 128)
            {
                length += Unescaped.Contains(c) ? 1 : 3;
                rest = rest[1..];
                continue;
            }
            // A surrogate pair consumes two chars. A lone surrogate decodes to U+FFFD and consumes
            // one, so the loop still advances and 9 is added.
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            length += 3 * rune.Utf8SequenceLength;
            rest = rest[consumed..];
        }
        return length;
    }

    private static void AppendEscaped(string s, int from, StringBuilder b)
    {
        b.Append(s, 0, from);
        Span<byte> utf8 = stackalloc byte[4];
        var rest = s.AsSpan(from);
        while (!rest.IsEmpty)
        {
            // Plain characters are copied a run at a time; run is 0 when the very next one needs
            // escaping.
            var run = rest.IndexOfAnyExcept(Unescaped);
            if (run < 0)
            {
                b.Append(rest);
                return;
            }
            b.Append(rest[..run]);
            rest = rest[run..];
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            var count = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < count; i++)
                b.Append('%').Append(HexDigits[utf8[i] >> 4]).Append(HexDigits[utf8[i] & 15]);
            rest = rest[consumed..];
        }
    }
}
