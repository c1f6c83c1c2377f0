using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kavra.Core.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>
/// Writes dynamic values as Haxe serialization text: maps as o…g, lists as a…h, strings percent-escaped over
/// UTF-8 and written once (later occurrences as R references), integers as z or i, floats as d, k, m or p,
/// byte arrays as Base64. The text is ASCII and is written as bytes, straight into a pooled array.
/// </summary>
public sealed class HaxeSerializer
{
    /// <summary>Whether new serializers write repeated maps, lists and byte arrays as references.</summary>
    public static bool USE_CACHE { get; set; }

    /// <summary>
    /// Longest text written: as long as the longest payload a reader accepts inflated. A value that shares a list or
    /// map many times over is written out in full each time; this is where that stops.
    /// </summary>
    public const int MAX_TEXT_LENGTH = PayloadInflater.MAX_INFLATED_SIZE;

    // Key references by nesting depth (four banks) and position in the map: the rows of a list have their keys
    // in the same places, mostly as the very same strings, so a key is found with one comparison.
    private const int KeyPositions = 16;
    private const int KeyCacheSize = 4 * KeyPositions; // one bit each in mKeySlotsUsed

    // Longest text of one number, a tag, a length prefix or a key reference: what is made room for before each.
    private const int MaxScalarLength = 40;

    // Run keeps one serializer per thread: its string table is reused, and its next output array is rented as large
    // as the last text, so that writing a message allocates little more than the result. Ones whose table grew
    // past this size are not kept.
    private const int REUSABLE_STRING_COUNT = 1 << 15;
    private const int MinCapacity = 256;

    private static ReadOnlySpan<byte> HexDigits => "0123456789ABCDEF"u8;

    [ThreadStatic]
    private static HaxeSerializer? reusable;

    private readonly StringBuilder? mResultStringBuilder;
    private readonly HaxeStringTable mStringsHash = new(); // each distinct string written, by its index
    private readonly Dictionary<object, int>? mCache;
    private byte[] mBytes = [];
    private int mLength;
    private int mStart; // where the text starts in mBytes: room left before it for the caller
    private int mLastLength;
    private readonly KeyReference[] mKeyCache = new KeyReference[KeyCacheSize];
    private ulong mKeySlotsUsed; // the slots that hold a key of this output
    private int mCacheCount;
    private int mKeyedMaps; // maps written so far; the keys of the first two are not remembered
    private int mDepth;

    public HaxeSerializer() : this(null, USE_CACHE)
    {
    }

    /// <summary>A serializer that appends to <paramref name="output"/>.</summary>
    public HaxeSerializer(StringBuilder output) : this(output, USE_CACHE)
    {
    }

    public HaxeSerializer(StringBuilder? output, bool useCache)
    {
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
            serializer.Start(0);
            serializer.Write(v);
            return Encoding.Latin1.GetString(serializer.Text);
        }
        finally
        {
            serializer.ReturnBuffer();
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
            serializer.Start(before);
            serializer.Write(v);
            _ = serializer.Room(after);
            var result = new PooledArray<byte>(serializer.mBytes, serializer.mLength + after);
            serializer.mBytes = [];
            return result;
        }
        finally
        {
            serializer.ReturnBuffer();
            Keep(serializer);
        }
    }

    /// <summary>The thread's serializer, taken off the thread while in use so that a nested run (from a convertable value) gets its own.</summary>
    private static HaxeSerializer Take()
    {
        var serializer = reusable is { } kept && kept.UseCache == USE_CACHE ? kept : new HaxeSerializer(null, USE_CACHE);
        reusable = null;
        return serializer;
    }

    private static void Keep(HaxeSerializer serializer)
    {
        if (serializer.mStringsHash.Count <= REUSABLE_STRING_COUNT)
        {
            serializer.Reset();
            reusable = serializer;
        }
    }

    /// <summary>Rents the output array, as large as the last text, and leaves <paramref name="before"/> bytes free at its start.</summary>
    private void Start(int before)
    {
        mBytes = ArrayPool<byte>.Shared.Rent(Math.Max(MinCapacity, before + mLastLength + MaxScalarLength));
        mStart = before;
        mLength = before;
    }

    private void ReturnBuffer()
    {
        mLastLength = Math.Min(mLength - mStart, MAX_TEXT_LENGTH);
        if (mBytes.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(mBytes);
        }
        mBytes = [];
        mLength = 0;
    }

    private void Reset()
    {
        mStringsHash.Clear();
        mCache?.Clear();
        for (var used = mKeySlotsUsed; used != 0; used &= used - 1)
        {
            mKeyCache[BitOperations.TrailingZeroCount(used)] = default;
        }
        mKeySlotsUsed = 0;
        mCacheCount = 0;
        mKeyedMaps = 0;
        mDepth = 0;
    }

    /// <summary>Distinct strings written so far; the last one written has the index one below.</summary>
    private int mStringsCount => mStringsHash.Count;

    private ReadOnlySpan<byte> Text => mBytes.AsSpan(mStart, mLength - mStart);

    /// <summary>The text written so far (into the given builder, when there is one).</summary>
    public override string ToString() => mResultStringBuilder?.ToString() ?? Encoding.Latin1.GetString(Text);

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

        mResultStringBuilder.Append(Encoding.Latin1.GetString(Text));
        mLength = mStart;
    }

    private void Write(object? v)
    {
        _ = Room(MaxScalarLength);
        mLength = WriteAt(v, mLength);
    }

    /// <summary>
    /// Writes <paramref name="v"/> at <paramref name="at"/>, where there is room for <see cref="MaxScalarLength"/>
    /// bytes, and returns where its text ends. The position is passed along rather than kept in a field, so that
    /// writing one value after another does not wait on a store and a load of it each time.
    /// </summary>
    // This and the writers it calls are inlined into the map and list loops even without a profile: the game runs
    // precompiled code with the instrumented tier off, where the JIT would otherwise leave them as calls.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int WriteAt(object? v, int at)
    {
        // Scalars first: no scalar is a map, byte array or list, so this order writes exactly what testing
        // null, string, map, byte array, list and then the numeric kinds would.
        var bytes = mBytes;
        switch (v)
        {
            case string s:
                return WriteStringAt(s, at, out _);
            case int i:
                if (i == 0)
                {
                    bytes[at] = (byte)'z';
                    return at + 1;
                }
                return TaggedAt(bytes, at, (byte)'i', i);
            case bool flag:
                // Without a branch: true and false alternate at random in rows of flags.
                bytes[at] = (byte)('f' + (('t' - 'f') * (flag ? 1 : 0)));
                return at + 1;
            case float f:
                if (float.IsFinite(f))
                {
                    bytes[at] = (byte)'d';
                    return at + 1 + FloatText.FormatG7(f, bytes.AsSpan(at + 1));
                }
                bytes[at] = float.IsNaN(f) ? (byte)'k' : f < 0 ? (byte)'m' : (byte)'p';
                return at + 1;
            case null:
                bytes[at] = (byte)'n';
                return at + 1;
            case ExpandoObject map:
                return WriteStructAt(map, at);
            case long l:
                return TaggedAt(bytes, at, (byte)'i', l);
            case List<object?> list:
                return WriteListAt(list, at);
            default:
                mLength = at;
                WriteOther(v);
                return mLength;
        }
    }

    private void WriteOther(object v)
    {
        switch (v)
        {
            case uint or ulong or short or ushort or sbyte or byte:
                Append((byte)'i');
                AppendFormatted((IUtf8SpanFormattable)v, null);
                return;
            case double d:
                if (double.IsFinite(d))
                {
                    Append((byte)'d');
                    AppendFormatted(d, "G15");
                }
                else
                {
                    Append(double.IsNaN(d) ? (byte)'k' : d < 0 ? (byte)'m' : (byte)'p');
                }
                return;
            case byte[] bytes:
                WriteBytes(bytes);
                return;
            case IList list:
                WriteList(list);
                return;
            case decimal m:
                Append((byte)'d');
                AppendFormatted(m, null);
                return;
            case char c:
                _ = WriteString(c.ToString());
                return;
            case DateTime date:
                mCacheCount++;
                Append((byte)'v');
                AppendFormatted(date, "yyyy-MM-dd HH:mm:ss");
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
                throw NoSerialization(v);
        }
    }

    /// <summary>
    /// Writes a map key at <paramref name="at"/>, where there is room for <see cref="MaxScalarLength"/> bytes, and
    /// returns where it ends. The key is remembered in its slot with the text of the reference to it: the key in the
    /// same place of the map before is mostly the very same string, and then its reference is written without a look-up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int WriteKeyAt(string key, int slot, int at)
    {
        ref var cached = ref mKeyCache[slot];
        if (ReferenceEquals(cached.Key, key))
        {
            BinaryPrimitives.WriteUInt64LittleEndian(mBytes.AsSpan(at), cached.Text);
            return at + cached.Length;
        }
        at = WriteStringAt(key, at, out var index);
        if (mKeyedMaps > 2)
        {
            // A small request's maps (a message and its parameters) have no row before them with the same keys.
            cached = KeyReference.Of(key, index);
            mKeySlotsUsed |= 1UL << slot;
        }
        return at;
    }

    /// <summary>Writes a string or a reference to it and returns its index among the strings of this output.</summary>
    private int WriteString(string s)
    {
        _ = Room(MaxScalarLength);
        mLength = WriteStringAt(s, mLength, out var index);
        return index;
    }

    /// <summary>
    /// Writes a string or a reference to it at <paramref name="at"/>, where there is room for
    /// <see cref="MaxScalarLength"/> bytes; returns where it ends, and its index among the strings of this output.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int WriteStringAt(string s, int at, out int index)
    {
        index = mStringsHash.IndexOrAdd(s);
        if (index >= 0)
        {
            return TaggedAt(mBytes, at, (byte)'R', index);
        }
        index = mStringsCount - 1;

        // Written as it stands, which most strings are; one that needs escapes is written again over it. The
        // escaped text is never shorter, so the length check holds for it too.
        var start = at;
        at = LengthPrefixAt(mBytes, at, (byte)'y', s.Length);
        CheckLength(at, s.Length);
        at = EnsureRoom(at, s.Length + MaxScalarLength); // and room after it, as after every value
        if (HaxeUnescapedText.TryCopy(s, mBytes.AsSpan(at)))
        {
            return at + s.Length;
        }

        var firstEscaped = s.AsSpan().IndexOfAnyExcept(HaxeUnescapedText.Characters);
        var escapedLength = EscapedLength(s, firstEscaped);
        mLength = LengthPrefixAt(mBytes, start, (byte)'y', escapedLength);
        CheckLength(mLength, escapedLength);
        Room(escapedLength + MaxScalarLength);
        AppendEscaped(s, firstEscaped);
        return mLength;
    }

    private void WriteBytes(byte[] bytes)
    {
        if (WriteReference(bytes))
        {
            return;
        }

        var encodedLength = HaxeBase64.EncodedLength(bytes.Length);
        _ = Room(MaxScalarLength);
        mLength = LengthPrefixAt(mBytes, mLength, (byte)'s', encodedLength);
        CheckLength(mLength, encodedLength);
        HaxeBase64.Encode(bytes, Room(encodedLength));
        mLength += encodedLength;
    }

    private void WriteStruct(ExpandoObject obj)
    {
        _ = Room(MaxScalarLength);
        mLength = WriteStructAt(obj, mLength);
    }

    // Not inlined into the writers of values, which would leave no room for inlining what this calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteStructAt(ExpandoObject obj, int at)
    {
        if (!TryOpenAt(obj, (byte)'o', ref at))
        {
            return at;
        }

        // The arrays as they are now: a convertable value that changes the map while it is written changes nothing here.
        var keys = obj.KeySpan;
        var values = obj.ValueSpan;
        var bank = mDepth * KeyPositions;
        mKeyedMaps++;
        for (var i = 0; i < keys.Length; i++)
        {
            at = EnsureRoom(at, 2 * MaxScalarLength);
            at = WriteKeyAt(keys[i], (bank + i) & (KeyCacheSize - 1), at);
            at = WriteAt(values[i], at);
        }
        return CloseAt((byte)'g', at);
    }

    /// <summary>A list as the readers make them, its items walked as they are now (as a map's entries are).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteListAt(List<object?> list, int at)
    {
        if (!TryOpenAt(list, (byte)'a', ref at))
        {
            return at;
        }

        foreach (var value in CollectionsMarshal.AsSpan(list))
        {
            at = EnsureRoom(at, MaxScalarLength);
            at = WriteAt(value, at);
        }
        return CloseAt((byte)'h', at);
    }

    private void WriteList(IList list)
    {
        if (!Open(list, (byte)'a'))
        {
            return;
        }

        foreach (var value in list)
        {
            Write(value);
        }
        Close((byte)'h');
    }

    private void WriteStringMap(IDictionary<string, object?> map)
    {
        if (!Open(map, (byte)'b'))
        {
            return;
        }

        var slot = mDepth * KeyPositions;
        mKeyedMaps++;
        foreach (var (key, value) in map)
        {
            _ = Room(MaxScalarLength);
            mLength = WriteKeyAt(key, slot++ & (KeyCacheSize - 1), mLength);
            Write(value);
        }
        Close((byte)'h');
    }

    private void WriteIntMap(IDictionary<int, object?> map)
    {
        if (!Open(map, (byte)'q'))
        {
            return;
        }

        foreach (var (key, value) in map)
        {
            AppendTagged((byte)':', key);
            Write(value);
        }
        Close((byte)'h');
    }

    /// <summary>Starts a container with its tag; false when it was written as a reference instead.</summary>
    private bool Open(object container, byte tag)
    {
        _ = Room(MaxScalarLength);
        var at = mLength;
        var opened = TryOpenAt(container, tag, ref at);
        mLength = at;
        return opened;
    }

    /// <summary>
    /// Starts a container with its tag at <paramref name="at"/>, where there is room for it, and moves the position
    /// past it; false when a reference to it was written instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryOpenAt(object container, byte tag, ref int at)
    {
        if (mCache is not null)
        {
            mLength = at;
            var written = WriteReference(container);
            at = mLength;
            if (written)
            {
                return false;
            }
        }

        CheckLength(at, 0);
        if (++mDepth > HaxeUnserializer.MAX_DEPTH)
        {
            throw NestedTooDeep();
        }

        mBytes[at++] = tag;
        return true;
    }

    private int CloseAt(byte tag, int at)
    {
        at = EnsureRoom(at, 1);
        mBytes[at] = tag;
        mDepth--;
        return at + 1;
    }

    /// <summary>Makes room for <paramref name="count"/> bytes at <paramref name="at"/>, the end of what was written so far; returns it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnsureRoom(int at, int count)
    {
        if (mBytes.Length - at < count)
        {
            mLength = at;
            Grow(count);
        }
        return at;
    }

    /// <summary>
    /// Checked at every container and before every string and byte array with the length it adds: the text never
    /// grows past the limit by more than a few numbers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckLength(int at, int adding)
    {
        if (at - mStart + adding > MAX_TEXT_LENGTH)
        {
            throw new HaxeTextTooLongException();
        }
    }

    private void Close(byte tag) => mLength = CloseAt(tag, mLength);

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
            AppendTagged((byte)'r', index);
            return true;
        }
        index = mCacheCount++;
        return false;
    }

    // The errors are made outside the writing methods, so that those carry no room for building their text.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ArgumentException NoSerialization(object v) =>
        new($"A value of type {v.GetType()} has no Haxe serialization", nameof(v));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ArgumentException NestedTooDeep() =>
        new($"Value nested deeper than {HaxeUnserializer.MAX_DEPTH} levels; does a map or list contain itself?");

    /// <summary>Room for at least <paramref name="count"/> more bytes, to be written in place and then counted in mLength.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Room(int count)
    {
        if (mBytes.Length - mLength < count)
        {
            Grow(count);
        }
        return mBytes.AsSpan(mLength);
    }

    private void Grow(int needed)
    {
        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)mBytes.Length * 2, (long)mLength + needed)));
        mBytes.AsSpan(0, mLength).CopyTo(larger);
        if (mBytes.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(mBytes);
        }
        mBytes = larger;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(byte b)
    {
        Room(1)[0] = b;
        mLength++;
    }

    /// <summary>A tag followed by the decimal text of an integer (an ASCII minus and digits).</summary>
    private void AppendTagged(byte tag, long value)
    {
        _ = Room(MaxScalarLength);
        mLength = TaggedAt(mBytes, mLength, tag, value);
    }

    /// <summary>Writes a tag and an integer at <paramref name="at"/>, where there is room for them; returns where they end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TaggedAt(byte[] bytes, int at, byte tag, long value)
    {
        var output = bytes.AsSpan(at, MaxScalarLength);
        output[0] = tag;
        if (value < 0)
        {
            output[1] = (byte)'-';
            return at + 2 + IntegerText.Format(0UL - (ulong)value, output[2..]);
        }
        return at + 1 + IntegerText.Format((ulong)value, output[1..]);
    }

    /// <summary>The start of a string or byte array, its tag, its length and a colon, at <paramref name="at"/>; returns where it ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LengthPrefixAt(byte[] bytes, int at, byte tag, int length)
    {
        var output = bytes.AsSpan(at, MaxScalarLength);
        if ((uint)length < 100)
        {
            // The tag, both digits and the colon as one word, the leading zero of a single digit shifted out: short
            // strings of one and of two digits alternate at random, and a branch on it would often go wrong.
            var oneDigit = length < 10 ? 1 : 0;
            var digitsAndColon = (DigitPairs.Pair((uint)length) | ((uint)':' << 16)) >> (8 * oneDigit);
            BinaryPrimitives.WriteUInt32LittleEndian(output, tag | (digitsAndColon << 8));
            return at + 4 - oneDigit;
        }
        output[0] = tag;
        var digits = IntegerText.Format((uint)length, output[1..]);
        output[1 + digits] = (byte)':';
        return at + 2 + digits;
    }

    private void AppendFormatted<T>(T value, string? format)
        where T : IUtf8SpanFormattable
    {
        int written;
        while (!value.TryFormat(mBytes.AsSpan(mLength), out written, format, CultureInfo.InvariantCulture))
        {
            Grow(MaxScalarLength);
        }
        mLength += written;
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
                length += HaxeUnescapedText.Characters.Contains(c) ? 1 : 3;
                rest = rest[1..];
                continue;
            }
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            length += 3 * rune.Utf8SequenceLength;
            rest = rest[consumed..];
        }
        return length;
    }

    /// <summary>Writes the escaped form of <paramref name="s"/>, for which there is room, one UTF-8 byte per escape.</summary>
    private void AppendEscaped(string s, int from)
    {
        var output = mBytes.AsSpan(mLength);
        Encoding.Latin1.GetBytes(s.AsSpan(0, from), output);
        var at = from;
        Span<byte> utf8 = stackalloc byte[4];
        var rest = s.AsSpan(from);
        while (!rest.IsEmpty)
        {
            var run = rest.IndexOfAnyExcept(HaxeUnescapedText.Characters);
            if (run < 0)
            {
                at += Encoding.Latin1.GetBytes(rest, output[at..]);
                break;
            }
            at += Encoding.Latin1.GetBytes(rest[..run], output[at..]);
            rest = rest[run..];
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            var count = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < count; i++)
            {
                output[at++] = (byte)'%';
                output[at++] = HexDigits[utf8[i] >> 4];
                output[at++] = HexDigits[utf8[i] & 15];
            }
            rest = rest[consumed..];
        }
        mLength += at;
    }

    /// <summary>A key written before and the text of the reference to it, R and up to seven digits, as eight bytes.</summary>
    private readonly record struct KeyReference(string? Key, ulong Text, int Length)
    {
        public static KeyReference Of(string key, int index)
        {
            if (index >= 10_000_000)
            {
                return default; // too many strings for a reference of eight bytes: the key is looked up each time
            }
            Span<byte> text = stackalloc byte[sizeof(ulong)];
            text[0] = (byte)'R';
            var digits = IntegerText.Format((uint)index, text[1..]);
            return new KeyReference(key, BinaryPrimitives.ReadUInt64LittleEndian(text), digits + 1);
        }
    }
}
