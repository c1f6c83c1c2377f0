using System.Buffers;
using System.Runtime.InteropServices;

namespace Kavra.Core.Json;

/// <summary>
/// The entries of the maps and lists a reader is in the middle of, on one array from the shared pool: a container
/// pushes its entries above the ones of its parents and takes them off once it is complete, so that it is built
/// once at its final size. List elements are entries without a key.
/// </summary>
internal struct EntryStack : IDisposable
{
    private const int INITIAL_SIZE = 64;

    private KeyValuePair<string, object?>[] _entries;
    private int _top;
    private int _used; // the highest top reached: what Dispose clears before the array goes back to the pool

    public EntryStack() => _entries = ArrayPool<KeyValuePair<string, object?>>.Shared.Rent(INITIAL_SIZE);

    public readonly int Top => _top;

    public void Push(string key, object? value)
    {
        if (_top == _entries.Length)
        {
            Grow();
        }

        _entries[_top++] = new KeyValuePair<string, object?>(key, value);
    }

    public void Push(object? value) => Push(null!, value);

    /// <summary>The entries pushed since the top was <paramref name="bottom"/>.</summary>
    public readonly ReadOnlySpan<KeyValuePair<string, object?>> Above(int bottom) => _entries.AsSpan(bottom, _top - bottom);

    public void PopTo(int bottom)
    {
        _used = Math.Max(_used, _top);
        _top = bottom;
    }

    /// <summary>Takes the values pushed since the top was <paramref name="bottom"/> off as a list of exactly their number.</summary>
    public List<object?> PopList(int bottom)
    {
        var entries = Above(bottom);
        var list = new List<object?>(entries.Length);
        CollectionsMarshal.SetCount(list, entries.Length);
        var values = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = entries[i].Value;
        }
        PopTo(bottom);
        return list;
    }

    public void Dispose()
    {
        var entries = _entries;
        if (entries is null)
        {
            return;
        }

        _entries = null!;
        Array.Clear(entries, 0, Math.Max(_used, _top));
        ArrayPool<KeyValuePair<string, object?>>.Shared.Return(entries);
    }

    private void Grow()
    {
        var pool = ArrayPool<KeyValuePair<string, object?>>.Shared;
        var larger = pool.Rent(_entries.Length * 2);
        _entries.AsSpan(0, _top).CopyTo(larger);
        Array.Clear(_entries, 0, _top);
        pool.Return(_entries);
        _used = 0; // what the old array held is cleared; the new one holds up to the top
        _entries = larger;
    }
}
