using System.Runtime.CompilerServices;
using Kavra.Core.Dynamic;

namespace Kavra.Core.Haxe;

/// <summary>
/// What a reader keeps between values of one text: the reference tables, the counts its limits are measured by,
/// and the stack on which the entries of open maps and lists wait until their container closes. One is kept per
/// thread and reused, so that reading a message allocates little more than its values.
/// </summary>
internal sealed class HaxeReadState
{
    // Tables grown past this size are not kept.
    private const int REUSABLE_SIZE = 1 << 15;

    [ThreadStatic]
    private static HaxeReadState? reusable;

    /// <summary>The containers, dates and byte arrays read so far, for object references; the first <see cref="RecordedCount"/> are in use.</summary>
    public RecordedValue[] Recorded = new RecordedValue[64];

    public int RecordedCount;

    /// <summary>The strings read so far, for string references; the first <see cref="StringCount"/> are in use.</summary>
    public string[] Strings = new string[64];

    public int StringCount;

    public KeyValuePair<string, object?>[] Stack = new KeyValuePair<string, object?>[64];

    /// <summary>Highest stack slot written: the slots up to it are cleared before the state is kept.</summary>
    public int StackUsed;

    /// <summary>Bytes of a string while its percent escapes are decoded.</summary>
    public byte[] Scratch = new byte[256];

    /// <summary>
    /// The key references of the row last read like the row before it, by key slot, as <see cref="HaxeReader"/>
    /// matches them against the next row's text; they belong to <see cref="RowKeysOf"/> alone.
    /// </summary>
    public ulong[] RowKeys = new ulong[8];

    public ExpandoObject? RowKeysOf;

    public long ValueCount;

    public int NullRuns;

    /// <summary>Records <paramref name="value"/>, which stands for <paramref name="size"/> values, and returns its index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Record(object value, long size)
    {
        if (RecordedCount == Recorded.Length)
        {
            Grow(ref Recorded);
        }
        Recorded[RecordedCount] = new RecordedValue(value, size);
        return RecordedCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddString(string text)
    {
        if (StringCount == Strings.Length)
        {
            Grow(ref Strings);
        }
        Strings[StringCount++] = text;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Grow<T>(ref T[] table) => Array.Resize(ref table, table.Length * 2);

    /// <summary>The thread's state, taken off the thread while in use so that a nested read gets its own.</summary>
    public static HaxeReadState Take()
    {
        var state = reusable ?? new HaxeReadState();
        reusable = null;
        return state;
    }

    public static void Keep(HaxeReadState state)
    {
        if (state.Recorded.Length > REUSABLE_SIZE || state.Strings.Length > REUSABLE_SIZE || state.Stack.Length > REUSABLE_SIZE
            || state.RowKeys.Length > REUSABLE_SIZE)
        {
            return;
        }

        if (state.Scratch.Length > REUSABLE_SIZE)
        {
            state.Scratch = new byte[256];
        }
        Array.Clear(state.Recorded, 0, state.RecordedCount);
        state.RecordedCount = 0;
        Array.Clear(state.Strings, 0, state.StringCount);
        state.StringCount = 0;
        Array.Clear(state.Stack, 0, state.StackUsed);
        state.StackUsed = 0;
        state.RowKeysOf = null;
        state.ValueCount = 0;
        state.NullRuns = 0;
        reusable = state;
    }
}

/// <summary>A value object references may point to, and the count of values it stands for (not positive while a container is being read).</summary>
internal record struct RecordedValue(object Value, long Size);
