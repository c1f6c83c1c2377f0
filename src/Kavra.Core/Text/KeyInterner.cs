namespace Kavra.Core.Text;

/// <summary>
/// One shared string per short key text, per thread. Keys repeat across the objects of a document and
/// across messages, so a reader that takes its keys from here allocates each of them once. A slot keeps
/// the last key that landed in it: text full of ever new keys costs a compare per key and never grows the table.
/// </summary>
internal static class KeyInterner
{
    private const int SLOT_BITS = 9;
    private const int MAX_LENGTH = 48;

    [ThreadStatic]
    private static string?[]? slots;

    public static string Intern(ReadOnlySpan<char> key)
    {
        if (key.IsEmpty)
        {
            return string.Empty;
        }

        if (key.Length > MAX_LENGTH)
        {
            return key.ToString();
        }

        ref var slot = ref (slots ??= new string?[1 << SLOT_BITS])[SlotOf(key)];
        var cached = slot;
        if (cached is not null && key.SequenceEqual(cached))
        {
            return cached;
        }

        return slot = key.ToString();
    }

    /// <summary>A cheap mix of the length and three characters; Fibonacci hashing spreads it over the slots.</summary>
    private static int SlotOf(ReadOnlySpan<char> key)
    {
        var mixed = (uint)(key.Length * 31 + key[0] * 7 + key[^1] + key[key.Length >> 1] * 131);
        return (int)((mixed * 2654435769u) >> (32 - SLOT_BITS));
    }
}
