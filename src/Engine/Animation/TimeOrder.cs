namespace Brannok.Engine.Animation;

/// <summary>
/// Puts keys and events in time order, keeping those of the same time in the order they were written. An insertion
/// sort of our own: the lists are short and nearly always written in order already, and the library's sorts over
/// these types are compiled at run time, once per type, while the first level is built.
/// </summary>
internal static class TimeOrder
{
    public static T[] Sorted<T>(IReadOnlyList<T> items, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(items);
        var sorted = new T[items.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            var item = items[i];
            var at = time(item);
            var j = i - 1;
            for (; j >= 0 && time(sorted[j]).CompareTo(at) > 0; j--)
            {
                sorted[j + 1] = sorted[j];
            }

            sorted[j + 1] = item;
        }

        return sorted;
    }
}
