using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Text;

namespace Kavra.Core.Haxe;

/// <summary>
/// Reads Haxe serialization text straight from its UTF-8 bytes. The text outside strings is ASCII, so tags, numbers
/// and lengths are read byte by byte; a string is made once from its bytes (plain ASCII widened, percent escapes
/// decoded over the bytes), keys through the shared interner. Lengths and error positions count UTF-16 characters,
/// as in the text the writer produced, so a reader of the same text as a string sees the same values and errors.
/// </summary>
internal ref partial struct HaxeReader
{
    private readonly ReadOnlySpan<byte> mText;
    private readonly HaxeReadState mState;
    private readonly long mValueBudget;
    private KeyValuePair<string, object?>[] mStack; // entries of the open containers, innermost on top
    private int mTop;
    private int mHighestTop; // the stack slots up to here are cleared when the state is kept
    private int mPosition;
    private long mValueCount;

    public HaxeReader(ReadOnlySpan<byte> text, HaxeReadState state, int position = 0)
    {
        mText = text;
        mState = state;
        mStack = state.Stack;
        mPosition = position;
        mValueCount = state.ValueCount;
        mValueBudget = Math.Min(HaxeUnserializer.MAX_VALUES,
            Math.Max(HaxeUnserializer.MIN_VALUE_BUDGET, (long)text.Length * HaxeUnserializer.MAX_VALUES_PER_CHARACTER));
    }

    /// <summary>Byte index of the next character to read.</summary>
    public readonly int Position => mPosition;

    /// <summary>Reads the next value.</summary>
    public object? Read()
    {
        try
        {
            return Unserialize(0);
        }
        finally
        {
            mState.ValueCount = mValueCount;
            mState.Stack = mStack;
            mState.StackUsed = Math.Max(mState.StackUsed, Math.Max(mHighestTop, mTop));
        }
    }

    private object? Unserialize(int depth)
    {
        var s = mText;
        if ((uint)mPosition >= (uint)s.Length)
        {
            throw ErrorAt("Unexpected end of input", mPosition);
        }

        var tag = s[mPosition++];
        mValueCount++;
        switch (tag)
        {
            case (byte)'n':
                return null;
            case (byte)'t':
                return BoxedValues.True;
            case (byte)'f':
                return BoxedValues.False;
            case (byte)'z':
                return BoxedValues.Zero;
            case (byte)'i':
                return BoxedValues.Int(ReadInteger(mText, ref mPosition));
            case (byte)'d':
                return ReadFloat();
            case (byte)'k':
                return BoxedValues.FloatNaN;
            case (byte)'m':
                return BoxedValues.FloatNegativeInfinity;
            case (byte)'p':
                return BoxedValues.FloatPositiveInfinity;
            case (byte)'y':
                return ReadString(key: false);
            case (byte)'R':
                return ReadStringReference();
            case (byte)'s':
                var bytes = HaxeBase64.Decode(TakeCharacters(ReadLength("Invalid bytes length"), "Invalid bytes length"))
                    ?? throw ErrorAt("Invalid bytes", mPosition);
                Record(bytes);
                return bytes;
            case (byte)'o':
                return ReadObject(depth + 1, null);
            case (byte)'a':
            case (byte)'l':
                return ReadList(depth + 1);
            case (byte)'b':
                return ReadStringMap(depth + 1);
            case (byte)'q':
                return ReadIntMap(depth + 1);
            case (byte)'v':
                var date = ReadDate();
                Record(date);
                return date;
            case (byte)'r':
                return ReadObjectReference();
            case (byte)'x':
                throw ErrorAt("Serialized exception", mPosition - 1);
            default:
                throw InvalidTag(mPosition - 1);
        }
    }

    private const uint BoolTags = (1u << ('t' - 'f')) | 1u; // t and f, counted from f

    /// <summary>The next value of a map or list: the common scalars read here, everything else by <see cref="Unserialize(int)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? ReadValue(int depth)
    {
        if (TryReadScalar(mText, ref mPosition, mState, out var scalar))
        {
            mValueCount++;
            return scalar;
        }
        if ((uint)mPosition < (uint)mText.Length)
        {
            switch (mText[mPosition])
            {
                case (byte)'y':
                    mPosition++;
                    mValueCount++;
                    return ReadString(key: false);
                case (byte)'d':
                    mPosition++;
                    mValueCount++;
                    return ReadFloat();
                case (byte)'o':
                    mPosition++;
                    mValueCount++;
                    return ReadObject(depth + 1, null);
            }
        }
        return Unserialize(depth);
    }

    /// <summary>
    /// The value at <paramref name="position"/> when it is one of the common scalars in its common form (a bool, null,
    /// an integer, a short plain string, a simple float), which cannot fail; false, with the position where it was, else.
    /// A static method over a position of the caller's, which a row's reading keeps in a register.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadScalar(ReadOnlySpan<byte> text, ref int position, HaxeReadState state, out object? value)
    {
        value = null;
        if ((uint)position >= (uint)text.Length)
        {
            return false;
        }

        var tag = text[position];
        // A bool is told by one test and picked without a branch: which of the two a row holds is anybody's guess.
        if ((uint)(tag - 'f') <= 't' - 'f' && ((1u << (tag - 'f')) & BoolTags) != 0)
        {
            position++;
            value = BoxedValues.Bools[(tag >> 4) & 1];
            return true;
        }
        var at = position + 1;
        switch (tag)
        {
            case (byte)'y':
                if (!TryReadShortPlain(text, ref at, out var length, out var start))
                {
                    return false;
                }
                var plain = AsciiText.ToStringFromBlock(text.Slice(start, AsciiText.BLOCK), length);
                state.AddString(plain);
                value = plain;
                break;
            case (byte)'i':
                value = BoxedValues.Int(ReadInteger(text, ref at));
                break;
            case (byte)'d':
                at = SimpleFloatEnd(text, at, out var number);
                if (at < 0)
                {
                    return false;
                }
                value = number;
                break;
            case (byte)'n':
                break;
            default:
                return false;
        }
        position = at;
        return true;
    }

    /// <summary>The map after an o tag; <paramref name="sibling"/>, the map read before it in a list, likely has its keys.</summary>
    private ExpandoObject ReadObject(int depth, ExpandoObject? sibling)
    {
        CheckDepth(depth);
        var map = new ExpandoObject();
        var recorded = Open(map);
        var bottom = mTop;
        if (sibling is not null && ReadLike(sibling, map, depth))
        {
            Close(recorded);
            return map;
        }
        while (true)
        {
            if ((uint)mPosition >= (uint)mText.Length)
            {
                throw Error("Invalid object");
            }

            if (mText[mPosition] == 'g')
            {
                mPosition++;
                map.AppendRange(mStack.AsSpan(bottom, mTop - bottom));
                PopTo(bottom);
                Close(recorded);
                return map;
            }
            var key = ReadKey(depth);
            Push(key, ReadValue(depth));
        }
    }

    private List<object?> ReadList(int depth)
    {
        CheckDepth(depth);
        var list = new List<object?>();
        var recorded = Open(list);
        var bottom = mTop;
        ExpandoObject? previousMap = null;
        while (true)
        {
            if ((uint)mPosition < (uint)mText.Length)
            {
                var c = mText[mPosition];
                if (c == 'h')
                {
                    mPosition++;
                    var elements = mStack.AsSpan(bottom, mTop - bottom);
                    list.Capacity = elements.Length;
                    CollectionsMarshal.SetCount(list, elements.Length);
                    var values = CollectionsMarshal.AsSpan(list);
                    for (var i = 0; i < values.Length; i++)
                    {
                        values[i] = elements[i].Value;
                    }
                    PopTo(bottom);
                    Close(recorded);
                    return list;
                }
                if (c == 'u')
                {
                    mPosition++;
                    PushNulls(ReadDigits());
                    continue;
                }
            }
            object? element;
            // A row after a row: straight to the map, with the row before to match its keys against.
            if (previousMap is not null && (uint)mPosition < (uint)mText.Length && mText[mPosition] == 'o')
            {
                mPosition++;
                mValueCount++;
                element = previousMap = ReadObject(depth + 1, previousMap);
            }
            else
            {
                element = ReadValue(depth);
                if (element is ExpandoObject map)
                {
                    previousMap = map;
                }
            }
            Push(null!, element);
        }
    }

    private Dictionary<string, object?> ReadStringMap(int depth)
    {
        CheckDepth(depth);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        var recorded = Open(map);
        while (true)
        {
            if ((uint)mPosition < (uint)mText.Length && mText[mPosition] == 'h')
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
        while (true)
        {
            var c = (uint)mPosition < (uint)mText.Length ? mText[mPosition++] : 0;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(string key, object? value)
    {
        if (mTop == mStack.Length)
        {
            GrowStack();
        }
        mStack[mTop++] = new KeyValuePair<string, object?>(key, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowStack() => Array.Resize(ref mStack, mStack.Length * 2);

    /// <summary>Takes the entries of a closing container off the stack.</summary>
    private void PopTo(int bottom)
    {
        if (mTop > mHighestTop)
        {
            mHighestTop = mTop;
        }
        mTop = bottom;
    }

    private void PushNulls(int count)
    {
        if (count < 0 || count > HaxeUnserializer.MAX_NULL_RUNS - mState.NullRuns)
        {
            throw ErrorAt("Invalid null count " + count.ToString(CultureInfo.InvariantCulture), mPosition);
        }

        mState.NullRuns += count;
        mValueCount += count;
        if (mTop + count > mStack.Length)
        {
            Array.Resize(ref mStack, Math.Max(mStack.Length * 2, mTop + count));
        }
        // The slots above the top are empty (never written, or cleared when the state was kept), or hold entries of
        // closed containers: cleared here, so they read as nulls.
        mStack.AsSpan(mTop, count).Clear();
        mTop += count;
    }

    /// <summary>Records a container before its contents are read (they may refer to it) and returns its index.</summary>
    // While open, the entry holds where the container's count starts (its tag is counted already), negated.
    private readonly int Open(object container) => mState.Record(container, -mValueCount);

    private readonly void Close(int recorded) => mState.Recorded[recorded].Size += mValueCount + 1;

    private readonly void Record(object leaf) => mState.Record(leaf, 1);

    /// <summary>
    /// An object reference stands for the whole value it points to, as far as the value budget goes: that is what
    /// anybody who writes or copies the result will walk. A reference to a container still being read (one that
    /// contains itself) counts as one value.
    /// </summary>
    private object ReadObjectReference()
    {
        var index = ReadDigits();
        if (index < 0 || index >= mState.RecordedCount)
        {
            throw Error("Invalid reference");
        }

        var (value, size) = mState.Recorded[index];
        if (size > 1)
        {
            mValueCount += size - 1;
            if (mValueCount > mValueBudget)
            {
                throw TooManyValues();
            }
        }
        return value;
    }

    private string ReadStringReference()
    {
        var index = ReadDigits();
        if (index < 0 || index >= mState.StringCount)
        {
            throw Error("Invalid string reference");
        }

        return mState.Strings[index];
    }

    private string ReadKey(int depth)
    {
        // Keys are string references after their first occurrence, and strings before: both without the general dispatch.
        if ((uint)mPosition < (uint)mText.Length)
        {
            switch (mText[mPosition])
            {
                case (byte)'R':
                    mPosition++;
                    return ReadStringReference();
                case (byte)'y':
                    mPosition++;
                    mValueCount++;
                    return ReadString(key: true);
            }
        }
        return Unserialize(depth) as string ?? throw ErrorAt("Invalid object key", mPosition, "before position ");
    }

    private readonly void CheckDepth(int depth)
    {
        if (depth > HaxeUnserializer.MAX_DEPTH)
        {
            throw ErrorAt("Nesting deeper than " + HaxeUnserializer.MAX_DEPTH + " levels", mPosition);
        }
    }

    /// <summary>An unknown tag; a byte that starts no UTF-8 character is reported as such.</summary>
    private readonly HaxeFormatException InvalidTag(int position)
    {
        var tag = mText[position];
        if (tag < 0x80)
        {
            return ErrorAt("Invalid char " + (char)tag, position);
        }
        return Rune.DecodeFromUtf8(mText[position..], out var rune, out _) == OperationStatus.Done
            ? ErrorAt("Invalid char " + rune, position)
            : InvalidUtf8(position);
    }

    private readonly HaxeFormatException InvalidUtf8(int position) => ErrorAt("Invalid UTF-8", position);

    /// <summary>The character index of a byte index: what positions in messages count.</summary>
    private readonly int CharPosition(int position)
    {
        var before = mText[..Math.Min(position, mText.Length)];
        return Ascii.IsValid(before) ? before.Length : Encoding.UTF8.GetCharCount(before);
    }

    /// <summary>
    /// The error "<paramref name="message"/> at position N", N in characters. Made outside the reading methods, so
    /// that they carry no room for building its text.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly HaxeFormatException ErrorAt(string message, int position, string before = "at position ") =>
        new(message + " " + before + CharPosition(position).ToString(CultureInfo.InvariantCulture));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly HaxeFormatException TooManyValues() =>
        new("Text at position " + CharPosition(mPosition).ToString(CultureInfo.InvariantCulture) + " stands for more than "
            + mValueBudget.ToString(CultureInfo.InvariantCulture) + " values");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HaxeFormatException Error(string message) => new(message);
}
