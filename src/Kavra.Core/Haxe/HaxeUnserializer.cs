using System.Globalization;
using System.Text;
using Kavra.Core.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>
/// Reads one value of Haxe serialization text into dynamic values: o as <see cref="ExpandoObject"/>, a and l as
/// lists of values, b and q as string- and integer-keyed dictionaries, v as <see cref="DateTime"/>, s as byte
/// arrays, i and z as 32-bit integers, d as 32-bit floats. Any input yields a value or a <see cref="HaxeFormatException"/>.
/// </summary>
public sealed class HaxeUnserializer
{
    /// <summary>Deepest nesting of maps and lists accepted; deeper text is rejected rather than exhausting the stack.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>Most nulls that the u runs of one text may stand for; a larger count is refused rather than allocated.</summary>
    public const int MAX_NULL_RUNS = 1 << 20;

    /// <summary>
    /// Most values one text may stand for, counting each reference ("r") as the whole value it points to. Without
    /// references a text cannot hold more values than characters; this many per character leaves room for a writer
    /// that shares repeated structures, while a short text of references nested on references, which would
    /// expand into billions of values in whoever walks the result, is refused.
    /// </summary>
    public const int MAX_VALUES_PER_CHARACTER = 16;

    /// <summary>Values any text may stand for: as many as the largest payload a frame can inflate to.</summary>
    public const int MAX_VALUES = PayloadInflater.MAX_INFLATED_SIZE;

    private const int MIN_VALUE_BUDGET = 1 << 16;

    private const int PREDICTED_SIZE_CAP = 32;

    private static readonly double EarliestDate = (DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
    private static readonly double LatestDate = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds - 1;

    // Run keeps the reference tables of one reader per thread, so that reading a message allocates little
    // more than its values. Tables grown past this size are not kept.
    private const int REUSABLE_TABLE_SIZE = 1 << 15;

    [ThreadStatic]
    private static (List<object> Cache, List<long> Sizes, List<string> Strings)? reusableTables;

    private readonly ReadOnlyMemory<char> mText; // a string, or characters decoded into a pooled array
    private readonly List<object> mCache;
    private readonly List<long> mCacheSizes; // values each recorded entry stands for; not positive while a container is being read
    private readonly List<string> mStringsCache;
    private readonly long mValueBudget;
    private long mValueCount;
    private int mPosition;
    private int mNullRuns;
    private int mLastObjectSize; // maps of one message tend to have the same size: the next starts with room for as many entries
    private char[]? mCharBuffer;
    private byte[]? mByteBuffer;

    public HaxeUnserializer(string s) : this(NotNull(s).AsMemory(), [], [], [])
    {
    }

    private HaxeUnserializer(ReadOnlyMemory<char> s, List<object> cache, List<long> sizes, List<string> strings)
    {
        mText = s;
        mCache = cache;
        mCacheSizes = sizes;
        mStringsCache = strings;
        mValueBudget = Math.Min(MAX_VALUES, Math.Max(MIN_VALUE_BUDGET, (long)s.Length * MAX_VALUES_PER_CHARACTER));
    }

    /// <summary>Index of the next character to read.</summary>
    public int Position => mPosition;

    /// <summary>Reads one value from the start of <paramref name="s"/>; text after it is ignored.</summary>
    public static object? Run(string s) => Run(NotNull(s).AsMemory());

    /// <summary>Reads one value from the start of <paramref name="s"/> (such as a received payload decoded into a pooled array); what follows it is ignored.</summary>
    public static object? Run(ReadOnlyMemory<char> s)
    {
        var (cache, sizes, strings) = reusableTables ?? ([], [], []);
        reusableTables = null;
        try
        {
            return new HaxeUnserializer(s, cache, sizes, strings).Unserialize();
        }
        finally
        {
            if (cache.Count <= REUSABLE_TABLE_SIZE && strings.Count <= REUSABLE_TABLE_SIZE)
            {
                cache.Clear();
                sizes.Clear();
                strings.Clear();
                reusableTables = (cache, sizes, strings);
            }
        }
    }

    /// <summary>Reads the next value.</summary>
    public object? Unserialize() => Unserialize(0);

    private object? Unserialize(int depth)
    {
        var s = mText.Span;
        if (mPosition >= s.Length)
        {
            throw Error($"Unexpected end of input at position {mPosition}");
        }

        var tag = s[mPosition++];
        mValueCount++;
        switch (tag)
        {
            case 'n':
                return null;
            case 't':
                return BoxedValues.True;
            case 'f':
                return BoxedValues.False;
            case 'z':
                return BoxedValues.Zero;
            case 'i':
                return BoxedValues.Int(ReadDigits());
            case 'd':
                return ReadFloat();
            case 'k':
                return BoxedValues.FloatNaN;
            case 'm':
                return BoxedValues.FloatNegativeInfinity;
            case 'p':
                return BoxedValues.FloatPositiveInfinity;
            case 'y':
                var text = DecodeString(ReadLengthPrefixed("Invalid string length"));
                mStringsCache.Add(text);
                return text;
            case 'R':
                return ReadReference(mStringsCache, "Invalid string reference");
            case 's':
                var bytes = HaxeBase64.Decode(ReadLengthPrefixed("Invalid bytes length"))
                    ?? throw Error($"Invalid bytes at position {mPosition}");
                Record(bytes);
                return bytes;
            case 'o':
                return ReadObject(depth + 1);
            case 'a':
            case 'l':
                return ReadList(depth + 1);
            case 'b':
                return ReadStringMap(depth + 1);
            case 'q':
                return ReadIntMap(depth + 1);
            case 'v':
                var date = ReadDate();
                Record(date);
                return date;
            case 'r':
                return ReadObjectReference();
            case 'x':
                throw Error($"Serialized exception at position {mPosition - 1}");
            default:
                throw Error($"Invalid char {tag} at position {mPosition - 1}");
        }
    }

    private ExpandoObject ReadObject(int depth)
    {
        CheckDepth(depth);
        var map = new ExpandoObject(mLastObjectSize);
        var recorded = Open(map);
        var s = mText.Span;
        while (true)
        {
            if (mPosition >= s.Length)
            {
                throw Error("Invalid object");
            }

            if (s[mPosition] == 'g')
            {
                mPosition++;
                mLastObjectSize = Math.Min(map.Count, PREDICTED_SIZE_CAP);
                Close(recorded);
                return map;
            }
            var key = ReadKey(depth);
            map[key] = Unserialize(depth);
        }
    }

    private List<object?> ReadList(int depth)
    {
        CheckDepth(depth);
        var list = new List<object?>();
        var recorded = Open(list);
        var s = mText.Span;
        while (true)
        {
            if (mPosition < s.Length)
            {
                var c = s[mPosition];
                if (c == 'h')
                {
                    mPosition++;
                    Close(recorded);
                    return list;
                }
                if (c == 'u')
                {
                    mPosition++;
                    AppendNulls(list, ReadDigits());
                    continue;
                }
            }
            list.Add(Unserialize(depth));
        }
    }

    private Dictionary<string, object?> ReadStringMap(int depth)
    {
        CheckDepth(depth);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        var recorded = Open(map);
        var s = mText.Span;
        while (true)
        {
            if (mPosition < s.Length && s[mPosition] == 'h')
            {
                mPosition++;
                Close(recorded);
                return map;
            }
            var key = ReadKey(depth);
            map[key] = Unserialize(depth);
        }
    }

    private Dictionary<int, object?> ReadIntMap(int depth)
    {
        CheckDepth(depth);
        var map = new Dictionary<int, object?>();
        var recorded = Open(map);
        var s = mText.Span;
        while (true)
        {
            var c = mPosition < s.Length ? s[mPosition++] : '\0';
            if (c == 'h')
            {
                Close(recorded);
                return map;
            }
            if (c != ':')
            {
                throw Error("Invalid IntHash format");
            }

            var key = ReadDigits();
            map[key] = Unserialize(depth);
        }
    }

    /// <summary>Records a container before its contents are read (they may refer to it) and returns its index.</summary>
    private int Open(object container)
    {
        mCache.Add(container);
        // While open, the entry holds where the container's count starts (its tag is counted already), negated.
        mCacheSizes.Add(-mValueCount);
        return mCache.Count - 1;
    }

    private void Close(int recorded) => mCacheSizes[recorded] += mValueCount + 1;

    private void Record(object leaf)
    {
        mCache.Add(leaf);
        mCacheSizes.Add(1);
    }

    /// <summary>
    /// An object reference stands for the whole value it points to, as far as the value budget goes: that is what
    /// anybody who writes or copies the result will walk. A reference to a container still being read (one that
    /// contains itself) counts as one value.
    /// </summary>
    private object ReadObjectReference()
    {
        var index = ReadDigits();
        if (index < 0 || index >= mCache.Count)
        {
            throw Error("Invalid reference");
        }

        var size = mCacheSizes[index];
        if (size > 1)
        {
            mValueCount += size - 1;
            if (mValueCount > mValueBudget)
            {
                throw Error($"Text at position {mPosition} stands for more than {mValueBudget} values");
            }
        }
        return mCache[index];
    }

    private T ReadReference<T>(List<T> recorded, string error)
    {
        var index = ReadDigits();
        if (index < 0 || index >= recorded.Count)
        {
            throw Error(error);
        }

        return recorded[index];
    }

    private string ReadKey(int depth)
    {
        // Keys after the first occurrence are string references: read those without the general dispatch.
        if (mPosition < mText.Length && mText.Span[mPosition] == 'R')
        {
            mPosition++;
            return ReadReference(mStringsCache, "Invalid string reference");
        }
        return Unserialize(depth) as string ?? throw Error($"Invalid object key before position {mPosition}");
    }

    private void AppendNulls(List<object?> list, int count)
    {
        if (count < 0 || count > MAX_NULL_RUNS - mNullRuns)
        {
            throw Error($"Invalid null count {count} at position {mPosition}");
        }

        mNullRuns += count;
        mValueCount += count;
        list.EnsureCapacity(list.Count + count);
        for (var i = 0; i < count; i++)
        {
            list.Add(null);
        }
    }

    private void CheckDepth(int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw Error($"Nesting deeper than {MAX_DEPTH} levels at position {mPosition}");
        }
    }

    /// <summary>An optional leading minus and decimal digits, accumulated in 32 bits (larger values wrap); no digits give 0.</summary>
    private int ReadDigits()
    {
        var s = mText.Span;
        var position = mPosition;
        var negative = false;
        if (position < s.Length && s[position] == '-')
        {
            negative = true;
            position++;
        }
        var value = 0;
        while (position < s.Length)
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

    /// <summary>Reads "len:" and returns the next len characters; fails with <paramref name="error"/> when they are not all there.</summary>
    private ReadOnlySpan<char> ReadLengthPrefixed(string error)
    {
        var length = ReadDigits();
        var s = mText.Span;
        if (mPosition >= s.Length || s[mPosition] != ':' || length < 0 || length > s.Length - mPosition - 1)
        {
            throw Error(error);
        }

        mPosition++;
        var taken = s.Slice(mPosition, length);
        mPosition += length;
        return taken;
    }

    private ReadOnlySpan<char> ReadFloatText()
    {
        var s = mText.Span;
        var start = mPosition;
        while (mPosition < s.Length)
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
        var text = ReadFloatText();
        if (!FloatParsing.TryParseSimple(text, out var value)
            && !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            throw Error($"Invalid float at position {start}");
        }

        return value;
    }

    /// <summary>A date as "yyyy-MM-dd HH:mm:ss" text, or as milliseconds since the epoch (UTC) the way newer writers put it.</summary>
    private DateTime ReadDate()
    {
        var s = mText.Span;
        var start = mPosition;
        var rest = s.Slice(mPosition);
        if (rest.Length >= 5 && char.IsAsciiDigit(rest[0]) && char.IsAsciiDigit(rest[1]) && char.IsAsciiDigit(rest[2])
            && char.IsAsciiDigit(rest[3]) && rest[4] == '-')
        {
            if (rest.Length < 19 || !DateTime.TryParseExact(rest[..19], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out var local))
            {
                throw Error($"Invalid date at position {start}");
            }

            mPosition += 19;
            return local;
        }
        if (!double.TryParse(ReadFloatText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var milliseconds)
            || !(milliseconds >= EarliestDate && milliseconds <= LatestDate))
        {
            throw Error($"Invalid date at position {start}");
        }

        return DateTime.UnixEpoch.AddMilliseconds(milliseconds);
    }

    /// <summary>Decodes percent escapes (runs of them as UTF-8; malformed ones are kept as they stand, invalid UTF-8 as U+FFFD).</summary>
    private string DecodeString(ReadOnlySpan<char> text)
    {
        var firstPercent = text.IndexOf('%');
        if (firstPercent < 0)
        {
            return text.IsEmpty ? string.Empty : new string(text);
        }

        var chars = mCharBuffer is { } c && c.Length >= text.Length ? c : mCharBuffer = new char[Math.Max(text.Length, 64)];
        var bytes = mByteBuffer is { } b && b.Length >= text.Length / 3 ? b : mByteBuffer = new byte[Math.Max(text.Length / 3, 64)];
        text[..firstPercent].CopyTo(chars);
        var written = firstPercent;
        var i = firstPercent;
        while (i < text.Length)
        {
            var byteCount = 0;
            while (i + 2 < text.Length && text[i] == '%' && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]))
            {
                bytes[byteCount++] = (byte)((HexValue(text[i + 1]) << 4) | HexValue(text[i + 2]));
                i += 3;
            }
            if (byteCount > 0)
            {
                written += Encoding.UTF8.GetChars(bytes.AsSpan(0, byteCount), chars.AsSpan(written));
                continue;
            }
            chars[written++] = text[i++];
        }
        return new string(chars, 0, written);
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static HaxeFormatException Error(string message) => new(message);

    private static string NotNull(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s;
    }
}
