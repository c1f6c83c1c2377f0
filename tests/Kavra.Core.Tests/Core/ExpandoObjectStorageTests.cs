/*
 * Runs one sequence of seeded random edits against both an ExpandoObject and a plain list that
 * serves as the model, for each build route and starting size. Build creates the map by the named
 * route, the theory applies 300 steps to both sides, and AssertSame compares them before the first
 * step and after each one. A second map, built from the same entries, is never edited, so a change
 * leaking through shared keys shows up at the end.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Core.Tests.Core;

/// <summary>
/// Maps made every way a caller or reader makes them, small and past the point where their values leave the map
/// for an array of their own, changed at random and compared after each change with a plain list of entries.
/// </summary>
public class ExpandoObjectStorageTests
{
    public static TheoryData<string, int> Builds()
    {
        var builds = new TheoryData<string, int>();
        foreach (var how in new[] { "indexer", "capacity", "append range", "room for values" })
        {
            foreach (var size in new[] { 0, 1, 7, 8, 9, 12 })
            {
                builds.Add(how, size);
            }
        }
        return builds;
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_map_behaves_as_an_ordered_list_of_entries_through_any_changes(string how, int size)
    {
        var model = Enumerable.Range(0, size).Select(i => KeyValuePair.Create("k" + i, (object?)i)).ToList();
        // Null is enough here because only the "room for values" route reads the sibling argument.
        var sibling = Build("append range", model, null);
        var map = Build(how, model, sibling);
        // The seed depends on the row alone, so a failure repeats: "indexer" with size 9 gives 9 *
        // 31 + 7 = 286. Renaming a route to another length changes its sequence.
        var random = new Random(size * 31 + how.Length);

        AssertSame(model, map);
        for (var step = 0; step < 300; step++)
        {
            // Fourteen keys, k0 to k13, exceed the largest starting size of 12, so steps hit both
            // present and absent keys. AssertSame probes the same range.
            var key = "k" + random.Next(14);
            var at = model.FindIndex(entry => entry.Key == key);
            switch (random.Next(10))
            {
                case < 5:
                    map[key] = step;
                    if (at < 0)
                    {
                        model.Add(KeyValuePair.Create(key, (object?)step));
                    }
                    else
                    {
                        // Overwriting keeps the entry's position, while a new key goes to the end.
                        model[at] = KeyValuePair.Create(key, (object?)step);
                    }
                    break;
                case < 8:
                    Assert.Equal(at >= 0, map.Remove(key));
                    if (at >= 0)
                    {
                        model.RemoveAt(at);
                    }
                    break;
                case 8:
                    // The model stays as it is: asking for room, even less than the current count,
                    // must not alter the contents.
                    map.EnsureCapacity(random.Next(20));
                    break;
                default:
                    // Clearing happens in about one step in 40 (1/10 * 1/4), leaving the map time
                    // to grow between clears.
                    if (random.Next(4) == 0)
                    {
                        map.Clear();
                        model.Clear();
                    }
                    break;
            }
            AssertSame(model, map);
        }
        // The sibling whose keys the map may share is untouched by all of it.
        Assert.Equal(Enumerable.Range(0, size).Select(i => "k" + i), sibling.Keys);
    }

    private static ExpandoObject Build(string how, List<KeyValuePair<string, object?>> entries, ExpandoObject? sibling)
    {
        ExpandoObject map;
        switch (how)
        {
            case "indexer":
                map = [];
                foreach (var (key, value) in entries)
                {
                    map[key] = value;
                }
                return map;
            case "capacity":
                map = new ExpandoObject(entries.Count);
                foreach (var (key, value) in entries)
                {
                    map.Add(key, value);
                }
                return map;
            case "append range":
                map = [];
                map.AppendRange(entries.ToArray());
                return map;
            default:
                map = [];
                var room = map.RoomForValues(entries.Count);
                for (var i = 0; i < entries.Count; i++)
                {
                    room[i] = entries[i].Value;
                }
                // Values were written first by index, and the keys are paired with them by
                // position, so the sibling must hold the same keys in the same order as the
                // entries.
                map.FillWithKeysOf(sibling!);
                return map;
        }
    }

    private static void AssertSame(List<KeyValuePair<string, object?>> model, ExpandoObject map)
    {
        Assert.Equal(model.Count, map.Count);
        Assert.Equal(model.Select(entry => entry.Key), map.Keys);
        Assert.Equal(model.Select(entry => entry.Value), map.Values);
        Assert.Equal(model.Select(entry => entry.Value), map.ValueSpan.ToArray());
        Assert.Equal(model, map.ToList());
        // The spare first slot makes the copy start at index 1, which checks that CopyTo honours
        // its offset.
        var copied = new KeyValuePair<string, object?>[model.Count + 1];
        ((ICollection<KeyValuePair<string, object?>>)map).CopyTo(copied, 1);
        Assert.Equal(model, copied.Skip(1));
        // Probing absent keys too checks that a failed lookup returns false and a null value.
        for (var i = 0; i < 14; i++)
        {
            var key = "k" + i;
            var at = model.FindIndex(entry => entry.Key == key);
            Assert.Equal(at >= 0, map.TryGetValue(key, out var value));
            Assert.Equal(at >= 0 ? model[at].Value : null, value);
        }
    }
}
