using System.Text;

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

        ref var slot = ref (slots ??= new string?[1 << SLOT_BITS])[SlotOf(key.Length, key[0], key[key.Length >> 1], key[^1])];
        var cached = slot;
        if (cached is not null && key.SequenceEqual(cached))
        {
            return cached;
        }

        return slot = key.ToString();
    }

    /// <summary>The same for a key given as ASCII bytes (a reader of UTF-8 text); it shares the slots of the character keys.</summary>
    public static string InternAscii(ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty)
        {
            return string.Empty;
        }

        if (key.Length > MAX_LENGTH)
        {
            return AsciiText.ToString(key);
        }

        ref var slot = ref (slots ??= new string?[1 << SLOT_BITS])[SlotOf(key.Length, key[0], key[key.Length >> 1], key[^1])];
        var cached = slot;
        if (cached is not null && Ascii.Equals(key, cached))
        {
            return cached;
        }

        return slot = AsciiText.ToString(key);
    }

    /// <summary>A cheap mix of the length and three characters; Fibonacci hashing spreads it over the slots.</summary>
    private static int SlotOf(int length, int first, int middle, int last)
    {
        var mixed = (uint)(length * 31 + first * 7 + last + middle * 131);
        return (int)((mixed * 2654435769u) >> (32 - SLOT_BITS));
    }
}
