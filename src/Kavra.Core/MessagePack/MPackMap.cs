using System.Collections;

namespace Kavra.Core.MessagePack;

/// <summary>
/// A MessagePack map of the dynamic value tree: entries in insertion order, keys of any decoded kind
/// (strings in every message this system writes). Look-ups by text key scan the entries, which suits
/// messages of a few keys read a few times.
/// </summary>
public sealed class MPackMap : IEnumerable<KeyValuePair<object?, object?>>
{
    private readonly List<KeyValuePair<object?, object?>> entries;

    public MPackMap() => entries = [];

    public MPackMap(int capacity) => entries = new List<KeyValuePair<object?, object?>>(capacity);

    public int Count => entries.Count;

    /// <summary>The value under a text key, or null when absent; setting replaces it in place or appends it.</summary>
    public object? this[string key]
    {
        get => TryGetValue(key, out var value) ? value : null;
        set
        {
            var index = IndexOf(key);
            if (index >= 0)
            {
                entries[index] = new KeyValuePair<object?, object?>(key, value);
            }
            else
            {
                entries.Add(new KeyValuePair<object?, object?>(key, value));
            }
        }
    }

    /// <summary>Appends an entry without looking for an earlier one of the same key (the decoder's path).</summary>
    public void Add(object? key, object? value) => entries.Add(new KeyValuePair<object?, object?>(key, value));

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out object? value)
    {
        var index = IndexOf(key);
        value = index >= 0 ? entries[index].Value : null;
        return index >= 0;
    }

    public List<KeyValuePair<object?, object?>>.Enumerator GetEnumerator() => entries.GetEnumerator();

    IEnumerator<KeyValuePair<object?, object?>> IEnumerable<KeyValuePair<object?, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key is string text && string.Equals(text, key, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
