using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using Kavra.Core.Json;

namespace Kavra.Core.Dynamic;

/// <summary>
/// A string-keyed map of loosely typed values: the one value type of every backend message.
/// Keys compare ordinally and enumerate in insertion order; values are held by reference.
/// Look-ups never fail: a missing or mismatched value yields false, null or the caller's default.
/// </summary>
public sealed class ExpandoObject : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>, IDisposable
{
    /// <summary>Up to this many entries a key is found by comparing it with each; larger maps keep an index by key.</summary>
    private const int LINEAR_LIMIT = 8;

    // Entries in insertion order, keys and values apart: a message's maps are small, and such a map is a fraction
    // of a hashed dictionary's size and as fast to fill. The maps a reader fills share one keys array when they
    // have the same keys (the maps of a list mostly do), so the positions below the count of a keys array are
    // never written once filled: removing and clearing replace the array instead. Up to the linear limit the
    // values live in the map itself (one object less for each of the many small maps of a message), past it
    // in an array of their own; the room for values is never smaller than the keys array. Value slots past the
    // count are empty, so that they keep nothing alive.
    private string[] _keys;
    private object?[]? _values; // null while the values are inline
    private int _count;
    private int _version;
    private Dictionary<string, int>? _index;
    private InlineValues _inline;

    public ExpandoObject()
    {
        _keys = [];
    }

    public ExpandoObject(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _keys = capacity == 0 ? [] : new string[capacity];
        _values = capacity > LINEAR_LIMIT ? new object?[capacity] : null;
    }

    /// <summary>Room for the values: the inline slots or the array that replaced them.</summary>
    private Span<object?> ValueRoom
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _values is { } values ? values : _inline;
    }

    /// <summary>The stored value, or null when the key is absent; setting replaces any value under the key.</summary>
    public object? this[string key]
    {
        get
        {
            var index = IndexOf(key);
            return index < 0 ? null : ValueRoom[index];
        }
        set
        {
            var index = IndexOf(key);
            if (index < 0)
            {
                Append(key, value);
            }
            else
            {
                ValueRoom[index] = value;
                _version++;
            }
        }
    }

    public int Count => _count;

    /// <summary>The keys in insertion order, as they are now.</summary>
    public IReadOnlyList<string> Keys => _keys.AsSpan(0, _count).ToArray();

    /// <summary>The values in insertion order, as they are now.</summary>
    public IReadOnlyList<object?> Values => ValueSpan.ToArray();

    /// <summary>The keys as stored, for a writer that walks them beside <see cref="ValueSpan"/> without an enumerator.</summary>
    internal ReadOnlySpan<string> KeySpan => _keys.AsSpan(0, _count);

    internal ReadOnlySpan<object?> ValueSpan => ValueRoom[.._count];

    /// <summary>Adds an entry; fails with <see cref="ArgumentException"/> when the key is already present.</summary>
    public void Add(string key, object? value)
    {
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException($"An entry with the key \"{key}\" is already present", nameof(key));
        }
        Append(key, value);
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool Remove(string key)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        _keys = [];
        _values = null;
        ((Span<object?>)_inline).Clear();
        _count = 0;
        _index = null;
        _version++;
    }

    /// <summary>Makes room for <paramref name="capacity"/> entries in one allocation; decoders call it once they know the count.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _keys.Length)
        {
            Array.Resize(ref _keys, capacity);
        }
        if (capacity > ValueRoom.Length)
        {
            var values = new object?[capacity];
            ValueSpan.CopyTo(values);
            if (_values is null)
            {
                ((Span<object?>)_inline).Clear();
            }
            _values = values;
        }
    }

    /// <summary>
    /// Appends the entries in order, as the indexer would one by one (a key given again keeps its first place and
    /// takes the last value): a reader's way to fill a map it read in full, with room of exactly the size.
    /// <paramref name="sibling"/>, a map read just before from the same text, spares comparing the keys with each
    /// other when they are its keys, the very same strings in the same order (as interned or referenced keys are);
    /// the two maps then share one keys array.
    /// </summary>
    internal void AppendRange(ReadOnlySpan<KeyValuePair<string, object?>> entries, ExpandoObject? sibling = null)
    {
        if (_count > 0 || entries.IsEmpty)
        {
            AppendEach(entries);
            return;
        }

        Dictionary<string, int>? index = null;
        string[] keys;
        if (entries.Length > LINEAR_LIMIT)
        {
            index = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
            for (var i = 0; i < entries.Length; i++)
            {
                if (!index.TryAdd(entries[i].Key, i))
                {
                    AppendEach(entries);
                    return;
                }
            }
            keys = KeysOf(entries);
        }
        else if (sibling is not null && sibling._count == entries.Length && sibling._keys.Length == entries.Length && HasKeys(entries, sibling._keys))
        {
            keys = sibling._keys;
        }
        else if (AreDistinct(entries))
        {
            keys = KeysOf(entries);
        }
        else
        {
            AppendEach(entries);
            return;
        }

        _values = entries.Length > LINEAR_LIMIT ? new object?[entries.Length] : null;
        var values = ValueRoom;
        for (var i = 0; i < entries.Length; i++)
        {
            values[i] = entries[i].Value;
        }
        _keys = keys;
        _count = keys.Length;
        _index = index;
        _version++;
    }

    /// <summary>
    /// The room where a reader puts the <paramref name="count"/> values of a map made empty, before it knows whether
    /// their keys are a sibling's (<see cref="FillWithKeysOf"/> then makes them the entries); values
    /// left there are cleared by <see cref="Clear"/>.
    /// </summary>
    internal Span<object?> RoomForValues(int count)
    {
        if (_count != 0)
        {
            throw new InvalidOperationException("The map is not empty");
        }
        if (count > ValueRoom.Length)
        {
            _values = new object?[count];
        }
        return ValueRoom[..count];
    }

    /// <summary>Makes the values put in <see cref="RoomForValues"/> the entries under the keys of <paramref name="sibling"/>, in its order.</summary>
    internal void FillWithKeysOf(ExpandoObject sibling)
    {
        if (_count != 0)
        {
            throw new InvalidOperationException("The map is not empty");
        }
        var count = sibling._count;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, ValueRoom.Length);
        _keys = sibling._keys.Length == count ? sibling._keys : sibling._keys[..count];
        _count = count;
        _index = null;
        if (count > LINEAR_LIMIT)
        {
            BuildIndex(count);
        }
        _version++;
    }

    private void AppendEach(ReadOnlySpan<KeyValuePair<string, object?>> entries)
    {
        EnsureCapacity(_count + entries.Length);
        foreach (var (key, value) in entries)
        {
            this[key] = value;
        }
    }

    private static string[] KeysOf(ReadOnlySpan<KeyValuePair<string, object?>> entries)
    {
        var keys = new string[entries.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = entries[i].Key;
        }
        return keys;
    }

    private static bool HasKeys(ReadOnlySpan<KeyValuePair<string, object?>> entries, string[] keys)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (!ReferenceEquals(entries[i].Key, keys[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether no key of a few repeats. A key is compared only with the earlier keys when one of them has a length
    /// equal modulo 64 (a bit per length class tells), so keys of distinct lengths cost no string comparison.
    /// </summary>
    private static bool AreDistinct(ReadOnlySpan<KeyValuePair<string, object?>> entries)
    {
        var lengths = 0UL;
        for (var i = 0; i < entries.Length; i++)
        {
            var key = entries[i].Key;
            var bit = 1UL << key.Length;
            if ((lengths & bit) != 0)
            {
                for (var j = 0; j < i; j++)
                {
                    if (string.Equals(entries[j].Key, key))
                    {
                        return false;
                    }
                }
            }
            lengths |= bit;
        }
        return true;
    }

    public bool TryGetValue(string field_name, [MaybeNullWhen(false)] out object? result)
    {
        var index = IndexOf(field_name);
        if (index < 0)
        {
            result = null;
            return false;
        }
        result = ValueRoom[index];
        return true;
    }

    /// <summary>
    /// Typed look-up with coercion. A present null satisfies reference kinds only; a value of exactly
    /// <typeparamref name="T"/> is taken as is; anything else goes through <see cref="ValueConversion"/>.
    /// On failure <paramref name="result"/> keeps the caller's value.
    /// </summary>
    public bool TryGetValue<T>(string field_name, ref T result)
    {
        if (!TryGetValue(field_name, out var value))
        {
            return false;
        }

        if (value is null)
        {
            if (typeof(T).IsValueType)
            {
                return false;
            }

            result = default!;
            return true;
        }
        if (!ValueConversion.TryConvert<T>(value, out var converted))
        {
            return false;
        }

        result = converted;
        return true;
    }

    public T SafeGetValue<T>(string key, T default_value)
    {
        var result = default_value;
        return TryGetValue(key, ref result) ? result : default_value;
    }

    /// <summary>The stored value's text form (empty for a stored null), or <paramref name="default_value"/> when absent.</summary>
    public string SafeGetString(string key, string default_value) =>
        TryGetValue(key, out var value) ? ValueConversion.TextForm(value) : default_value;

    public string ToJSONString() => ConvertToJSONString(this);

    /// <summary>Parses strict JSON text whose top level is an object (or the literal null).</summary>
    public static ExpandoObject? FromJSONString(string input_string) => FromJSONString(input_string, true);

    /// <summary>
    /// Parses JSON text whose top level is an object, or the literal null. Malformed text fails with
    /// <see cref="JSONParseException"/>; any other top-level value with <see cref="InvalidCastException"/>.
    /// </summary>
    public static ExpandoObject? FromJSONString(string input_string, bool strict)
    {
        var value = new JSONDecoder(input_string, strict).getValue();
        return value switch
        {
            null => null,
            ExpandoObject map => map,
            _ => throw new InvalidCastException($"JSON text holds {value.GetType().Name}, not an object"),
        };
    }

    public static string ConvertToJSONString(object? obj) => JSONWriter.Write(obj);

    public static void ConvertToJSONString(object? obj, StringBuilder builder) => JSONWriter.Write(obj, builder);

    /// <summary>Replaces every double quote with a backslash and a double quote.</summary>
    public static string EscapeCommas(string input) => input.Replace("\"", "\\\"", StringComparison.Ordinal);

    /// <summary>Empties the map, then disposes every disposable value it held (nested maps recursively, in key order).</summary>
    public void Dispose()
    {
        // Emptied first: a map reachable from its own values is then empty when the cycle comes back to it.
        var values = ValueSpan.ToArray();
        Clear();
        foreach (var value in values)
        {
            if (value is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }
        GC.SuppressFinalize(this);
    }

    public Enumerator GetEnumerator() => new(this);

    ICollection<string> IDictionary<string, object?>.Keys => _keys.AsSpan(0, _count).ToArray();

    ICollection<object?> IDictionary<string, object?>.Values => ValueSpan.ToArray();

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    bool ICollection<KeyValuePair<string, object?>>.IsReadOnly => false;

    void ICollection<KeyValuePair<string, object?>>.Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, object?>>.Contains(KeyValuePair<string, object?> item) =>
        IndexOf(item.Key) is var index and >= 0 && EqualityComparer<object?>.Default.Equals(ValueRoom[index], item.Value);

    void ICollection<KeyValuePair<string, object?>>.CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        if (array.Length - arrayIndex < _count)
        {
            throw new ArgumentException("The array is too small", nameof(array));
        }
        var values = ValueSpan;
        for (var i = 0; i < values.Length; i++)
        {
            array[arrayIndex + i] = new KeyValuePair<string, object?>(_keys[i], values[i]);
        }
    }

    bool ICollection<KeyValuePair<string, object?>>.Remove(KeyValuePair<string, object?> item)
    {
        if (IndexOf(item.Key) is not (var index and >= 0) || !EqualityComparer<object?>.Default.Equals(ValueRoom[index], item.Value))
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index != null)
        {
            return _index.TryGetValue(key, out var indexed) ? indexed : -1;
        }
        var keys = _keys;
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(keys[i], key))
            {
                return i;
            }
        }
        return -1;
    }

    private void Append(string key, object? value)
    {
        if (_count == _keys.Length)
        {
            EnsureCapacity(Math.Max(4, _count * 2));
        }
        _keys[_count] = key;
        ValueRoom[_count] = value;
        if (_index != null)
        {
            _index[key] = _count;
        }
        else if (_count == LINEAR_LIMIT)
        {
            BuildIndex(_count + 1);
        }
        _count++;
        _version++;
    }

    private void RemoveAt(int index)
    {
        _count--;
        var keys = new string[_count];
        _keys.AsSpan(0, index).CopyTo(keys);
        _keys.AsSpan(index + 1, _count - index).CopyTo(keys.AsSpan(index));
        _keys = keys;
        var values = ValueRoom;
        values[(index + 1)..(_count + 1)].CopyTo(values[index..]);
        values[_count] = null;
        _index = null;
        if (_count > LINEAR_LIMIT)
        {
            BuildIndex(_count);
        }
        _version++;
    }

    private void BuildIndex(int entries)
    {
        var index = new Dictionary<string, int>(entries, StringComparer.Ordinal);
        for (var i = 0; i < entries; i++)
        {
            index[_keys[i]] = i;
        }
        _index = index;
    }

    [InlineArray(LINEAR_LIMIT)]
    private struct InlineValues
    {
        private object? _first;
    }

    /// <summary>Enumerates the entries in insertion order; changing the map meanwhile fails the enumeration.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        private readonly ExpandoObject _map;
        private readonly int _version;
        private int _next;

        internal Enumerator(ExpandoObject map)
        {
            _map = map;
            _version = map._version;
            _next = 0;
            Current = default;
        }

        public KeyValuePair<string, object?> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The map was changed during the enumeration");
            }
            if (_next >= _map._count)
            {
                return false;
            }
            Current = new KeyValuePair<string, object?>(_map._keys[_next], _map.ValueRoom[_next]);
            _next++;
            return true;
        }

        public void Reset()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The map was changed during the enumeration");
            }
            _next = 0;
            Current = default;
        }

        public readonly void Dispose()
        {
        }
    }
}
