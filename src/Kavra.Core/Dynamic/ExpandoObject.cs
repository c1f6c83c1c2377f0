using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Kavra.Core.Json;

namespace Kavra.Core.Dynamic;

/// <summary>
/// A string-keyed map of loosely typed values: the one value type of every backend message.
/// Keys compare ordinally and enumerate in insertion order; values are held by reference.
/// Look-ups never fail: a missing or mismatched value yields false, null or the caller's default.
/// </summary>
public class ExpandoObject : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>, IDisposable
{
    private readonly OrderedDictionary<string, object?> _entries;
    private bool _disposing;

    public ExpandoObject() => _entries = new OrderedDictionary<string, object?>(StringComparer.Ordinal);

    public ExpandoObject(int capacity) => _entries = new OrderedDictionary<string, object?>(capacity, StringComparer.Ordinal);

    /// <summary>The stored value, or null when the key is absent; setting replaces any value under the key.</summary>
    public object? this[string key]
    {
        get => _entries.TryGetValue(key, out var value) ? value : null;
        set => _entries[key] = value;
    }

    public int Count => _entries.Count;

    public OrderedDictionary<string, object?>.KeyCollection Keys => _entries.Keys;

    public OrderedDictionary<string, object?>.ValueCollection Values => _entries.Values;

    /// <summary>Adds an entry; fails with <see cref="ArgumentException"/> when the key is already present.</summary>
    public void Add(string key, object? value) => _entries.Add(key, value);

    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    public bool Remove(string key) => _entries.Remove(key);

    public void Clear() => _entries.Clear();

    /// <summary>Makes room for <paramref name="capacity"/> entries in one allocation; decoders call it once they know the count.</summary>
    public void EnsureCapacity(int capacity) => _entries.EnsureCapacity(capacity);

    public bool TryGetValue(string field_name, [MaybeNullWhen(false)] out object? result) =>
        _entries.TryGetValue(field_name, out result);

    /// <summary>
    /// Typed look-up with coercion. A present null satisfies reference kinds only; a value of exactly
    /// <typeparamref name="T"/> is taken as is; anything else goes through <see cref="ValueConversion"/>.
    /// On failure <paramref name="result"/> keeps the caller's value.
    /// </summary>
    public bool TryGetValue<T>(string field_name, ref T result)
    {
        if (!_entries.TryGetValue(field_name, out var value))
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
        _entries.TryGetValue(key, out var value) ? ValueConversion.TextForm(value) : default_value;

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

    /// <summary>Disposes every disposable value (nested maps recursively, in key order), then empties the map.</summary>
    public void Dispose()
    {
        // A map may be reachable from its own values; the flag stops a cycle from recursing forever.
        if (_disposing)
        {
            return;
        }

        _disposing = true;
        try
        {
            foreach (var key in _entries.Keys.ToArray())
            {
                if (_entries.TryGetValue(key, out var value) && value is IDisposable disposable)
                {
                    disposable.Dispose();
                }
            }
            _entries.Clear();
        }
        finally
        {
            _disposing = false;
        }
        GC.SuppressFinalize(this);
    }

    public OrderedDictionary<string, object?>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    ICollection<string> IDictionary<string, object?>.Keys => _entries.Keys;

    ICollection<object?> IDictionary<string, object?>.Values => _entries.Values;

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => _entries.Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => _entries.Values;

    bool ICollection<KeyValuePair<string, object?>>.IsReadOnly => false;

    void ICollection<KeyValuePair<string, object?>>.Add(KeyValuePair<string, object?> item) => _entries.Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, object?>>.Contains(KeyValuePair<string, object?> item) =>
        ((ICollection<KeyValuePair<string, object?>>)_entries).Contains(item);

    void ICollection<KeyValuePair<string, object?>>.CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, object?>>)_entries).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, object?>>.Remove(KeyValuePair<string, object?> item) =>
        ((ICollection<KeyValuePair<string, object?>>)_entries).Remove(item);

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _entries.GetEnumerator();
}
