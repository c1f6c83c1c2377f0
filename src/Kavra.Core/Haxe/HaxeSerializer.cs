using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Kavra.Core.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>
/// Writes dynamic values as Haxe serialization text: maps as o…g, lists as a…h, strings percent-escaped over
/// UTF-8 and written once (later occurrences as R references), integers as z or i, floats as d, k, m or p,
/// byte arrays as Base64.
/// </summary>
public sealed class HaxeSerializer
{
    /// <summary>Whether new serializers write repeated maps, lists and byte arrays as references.</summary>
    public static bool USE_CACHE { get; set; }

    private static readonly SearchValues<char> Unescaped =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.~");

    /// <summary>
    /// Longest text written: as long as the longest payload a reader accepts inflated. A value that shares a list or
    /// map many times over is written out in full each time; this is where that stops.
    /// </summary>
    public const int MAX_TEXT_LENGTH = PayloadInflater.MAX_INFLATED_SIZE;

    private const string HexDigits = "0123456789ABCDEF";
    private const int KeyCacheSize = 32;

    // Run keeps one serializer per thread: its buffer and string table are reused, so writing a message
    // allocates little more than the resulting string. Ones grown past these sizes are not kept.
    private const int REUSABLE_TEXT_LENGTH = 1 << 18;
    private const int REUSABLE_STRING_COUNT = 1 << 15;

    [ThreadStatic]
    private static HaxeSerializer? reusable;

    private readonly CharBuffer mBuffer;
    private readonly StringBuilder? mResultStringBuilder;
    private readonly Dictionary<string, int> mStringsHash = new(StringComparer.Ordinal);
    private readonly Dictionary<object, int>? mCache;
    private (string? Key, string Reference)[]? mKeyCache; // made once a message has several maps; small requests do without
    private int mMapsWritten;
    private int mStringsCount;
    private int mCacheCount;
    private int mDepth;

    public HaxeSerializer() : this(null, USE_CACHE)
    {
    }

    /// <summary>A serializer that appends to <paramref name="output"/>.</summary>
    public HaxeSerializer(StringBuilder output) : this(output, USE_CACHE)
    {
    }

    public HaxeSerializer(StringBuilder? output, bool useCache) : this(output, useCache, new CharBuffer())
    {
    }

    private HaxeSerializer(StringBuilder? output, bool useCache, CharBuffer buffer)
    {
        mBuffer = buffer;
        mResultStringBuilder = output;
        UseCache = useCache;
        if (UseCache)
        {
            mCache = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        }
    }

    public bool UseCache { get; }

    public static string Run(object? v)
    {
        var serializer = Take();
        try
        {
            serializer.Write(v);
            return serializer.mBuffer.ToString();
        }
        finally
        {
            Keep(serializer);
        }
    }

    /// <summary>
    /// Writes the text of <paramref name="v"/> as UTF-8 into a pooled array, after <paramref name="before"/> and
    /// followed by <paramref name="after"/> bytes left for the caller (a frame header, a terminating zero): no
    /// string of the text is made. The text is ASCII, every other character being percent-escaped.
    /// </summary>
    public static PooledArray<byte> RunUtf8(object? v, int before = 0, int after = 0)
    {
        var serializer = Take();
        try
        {
            serializer.Write(v);
            var text = serializer.mBuffer.AsSpan();
            var bytes = ArrayPool<byte>.Shared.Rent(before + text.Length + after);
            if (Ascii.FromUtf16(text, bytes.AsSpan(before), out var written) != OperationStatus.Done || written != text.Length)
            {
                ArrayPool<byte>.Shared.Return(bytes);
                throw new InvalidOperationException("Haxe text is not ASCII");
            }
            return new PooledArray<byte>(bytes, before + text.Length + after);
        }
        finally
        {
            Keep(serializer);
        }
    }

    /// <summary>The thread's serializer, taken off the thread while in use so that a nested run (from a convertable value) gets its own.</summary>
    private static HaxeSerializer Take()
    {
        var serializer = reusable is { } kept && kept.UseCache == USE_CACHE ? kept : new HaxeSerializer(null, USE_CACHE, new CharBuffer(4096));
        reusable = null;
        return serializer;
    }

    private static void Keep(HaxeSerializer serializer)
    {
        if (serializer.mBuffer.Length <= REUSABLE_TEXT_LENGTH && serializer.mStringsHash.Count <= REUSABLE_STRING_COUNT)
        {
            serializer.Reset();
            reusable = serializer;
        }
        else
        {
            serializer.mBuffer.Dispose();
        }
    }

    private void Reset()
    {
        mBuffer.Clear();
        mStringsHash.Clear();
        mCache?.Clear();
        mKeyCache = null;
        mMapsWritten = 0;
        mStringsCount = 0;
        mCacheCount = 0;
        mDepth = 0;
    }

    /// <summary>The text written so far (into the given builder, when there is one).</summary>
    public override string ToString() => mResultStringBuilder?.ToString() ?? mBuffer.ToString();

    /// <summary>
    /// Appends the text of <paramref name="v"/>. Besides the backend's value kinds it writes characters as strings,
    /// dates as v, other string- or integer-keyed maps as b or q, and <see cref="IExpandoObjectConvertable"/> values as
    /// their map. Any other kind, or nesting deeper than <see cref="HaxeUnserializer.MAX_DEPTH"/> (a structure
    /// that contains itself), fails with <see cref="ArgumentException"/>: nothing is silently left out.
    /// </summary>
    public void Serialize(object? v)
    {
        Write(v);
        Flush();
    }

    /// <summary>Writes a string, or a reference to its first appearance in this output.</summary>
    public void SerializeString(string s)
    {
        _ = WriteString(s);
        Flush();
    }

    public void SerializeStruct(ExpandoObject obj)
    {
        WriteStruct(obj);
        Flush();
    }

    /// <summary>Moves what was written to the caller's builder, when the serializer was given one.</summary>
    private void Flush()
    {
        if (mResultStringBuilder is null)
        {
            return;
        }

        mResultStringBuilder.Append(mBuffer.AsSpan());
        mBuffer.Clear();
    }

    private void Write(object? v)
    {
        var b = mBuffer;
        // Scalars first: no scalar is a map, byte array or list, so this order writes exactly what testing
        // null, string, map, byte array, list and then the numeric kinds would.
        switch (v)
        {
            case string s:
                _ = WriteString(s);
                return;
            case int i:
                if (i == 0)
                {
                    b.Append('z');
                }
                else
                {
                    b.Append('i');
                    b.Append(i);
                }
                return;
            case bool flag:
                b.Append(flag ? 't' : 'f');
                return;
            case float f:
                if (float.IsFinite(f))
                {
                    b.Append('d');
                    FloatText.AppendG7(f, b);
                }
                else
                {
                    b.Append(float.IsNaN(f) ? 'k' : f < 0 ? 'm' : 'p');
                }
                return;
            case null:
                b.Append('n');
                return;
            case ExpandoObject map:
                WriteStruct(map);
                return;
            case long or uint or ulong or short or ushort or sbyte or byte:
                b.Append('i');
                b.Append((ISpanFormattable)v);
                return;
            case double d:
                if (double.IsFinite(d))
                {
                    b.Append('d');
                    b.Append(d, "G15");
                }
                else
                {
                    b.Append(double.IsNaN(d) ? 'k' : d < 0 ? 'm' : 'p');
                }
                return;
            case byte[] bytes:
                if (WriteReference(bytes))
                {
                    return;
                }

                b.Append('s');
                b.Append(HaxeBase64.EncodedLength(bytes.Length));
                b.Append(':');
                HaxeBase64.Encode(bytes, b);
                CheckLength();
                return;
            case IList list:
                WriteList(list);
                return;
            case decimal m:
                b.Append('d');
                b.Append(m);
                return;
            case char c:
                _ = WriteString(c.ToString());
                return;
            case DateTime date:
                mCacheCount++;
                b.Append('v');
                b.Append(date, "yyyy-MM-dd HH:mm:ss");
                return;
            case IDictionary<string, object?> stringMap:
                WriteStringMap(stringMap);
                return;
            case IDictionary<int, object?> intMap:
                WriteIntMap(intMap);
                return;
            case IExpandoObjectConvertable convertable:
                WriteStruct(convertable.ConvertToExpandoObject());
                return;
            default:
                throw new ArgumentException($"A value of type {v.GetType()} has no Haxe serialization", nameof(v));
        }
    }

    /// <summary>
    /// Writes a map key. Maps of one message mostly share their key strings, so a small cache by reference
    /// answers most keys without hashing them.
    /// </summary>
    private void WriteKey(string key)
    {
        if (mKeyCache is null)
        {
            _ = WriteString(key);
            return;
        }
        var slot = (key.Length * 31 + (key.Length > 0 ? key[^1] : 0)) & (KeyCacheSize - 1);
        ref var cached = ref mKeyCache[slot];
        if (ReferenceEquals(cached.Key, key))
        {
            mBuffer.Append(cached.Reference);
            return;
        }
        cached = (key, "R" + WriteString(key).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes a string or a reference to it and returns its index among the strings of this output.</summary>
    private int WriteString(string s)
    {
        var b = mBuffer;
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(mStringsHash, s, out var seen);
        if (seen)
        {
            b.Append('R');
            b.Append(index);
            return index;
        }
        index = mStringsCount++;
        var written = index;

        b.Append('y');
        var firstEscaped = s.AsSpan().IndexOfAnyExcept(Unescaped);
        if (firstEscaped < 0)
        {
            b.Append(s.Length);
            b.Append(':');
            b.Append(s);
            CheckLength();
            return written;
        }
        b.Append(EscapedLength(s, firstEscaped));
        b.Append(':');
        AppendEscaped(s, firstEscaped, b);
        CheckLength();
        return written;
    }

    private void WriteStruct(ExpandoObject obj)
    {
        if (!Open(obj, 'o'))
        {
            return;
        }

        if (++mMapsWritten == 4)
        {
            mKeyCache = new (string?, string)[KeyCacheSize];
        }

        foreach (var (key, value) in obj)
        {
            WriteKey(key);
            Write(value);
        }
        Close('g');
    }

    private void WriteList(IList list)
    {
        if (!Open(list, 'a'))
        {
            return;
        }

        if (list is List<object?> values)
        {
            foreach (var value in values)
            {
                Write(value);
            }
        }
        else
        {
            foreach (var value in list)
            {
                Write(value);
            }
        }
        Close('h');
    }

    private void WriteStringMap(IDictionary<string, object?> map)
    {
        if (!Open(map, 'b'))
        {
            return;
        }

        foreach (var (key, value) in map)
        {
            WriteKey(key);
            Write(value);
        }
        Close('h');
    }

    private void WriteIntMap(IDictionary<int, object?> map)
    {
        if (!Open(map, 'q'))
        {
            return;
        }

        foreach (var (key, value) in map)
        {
            mBuffer.Append(':');
            mBuffer.Append(key);
            Write(value);
        }
        Close('h');
    }

    /// <summary>Starts a container with its tag; false when it was written as a reference instead.</summary>
    private bool Open(object container, char tag)
    {
        if (WriteReference(container))
        {
            return false;
        }

        CheckLength();
        if (++mDepth > HaxeUnserializer.MAX_DEPTH)
        {
            throw new ArgumentException($"Value nested deeper than {HaxeUnserializer.MAX_DEPTH} levels; does a map or list contain itself?");
        }

        mBuffer.Append(tag);
        return true;
    }

    /// <summary>Checked at every container and string: between two checks the text grows by one value's own size at most.</summary>
    private void CheckLength()
    {
        if (mBuffer.Length > MAX_TEXT_LENGTH)
        {
            throw new HaxeTextTooLongException();
        }
    }

    private void Close(char tag)
    {
        mBuffer.Append(tag);
        mDepth--;
    }

    /// <summary>
    /// With the cache on, writes r and the index of a value already written and returns true. Indexes count every
    /// map, list, byte array and date in order of appearance, exactly as the reader records them.
    /// </summary>
    private bool WriteReference(object value)
    {
        if (mCache is null)
        {
            return false;
        }

        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(mCache, value, out var seen);
        if (seen)
        {
            mBuffer.Append('r');
            mBuffer.Append(index);
            return true;
        }
        index = mCacheCount++;
        return false;
    }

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
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            length += 3 * rune.Utf8SequenceLength;
            rest = rest[consumed..];
        }
        return length;
    }

    private static void AppendEscaped(string s, int from, CharBuffer b)
    {
        b.Append(s.AsSpan(0, from));
        Span<byte> utf8 = stackalloc byte[4];
        var rest = s.AsSpan(from);
        while (!rest.IsEmpty)
        {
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
            {
                b.Append('%');
                b.Append(HexDigits[utf8[i] >> 4], HexDigits[utf8[i] & 15]);
            }
            rest = rest[consumed..];
        }
    }
}
