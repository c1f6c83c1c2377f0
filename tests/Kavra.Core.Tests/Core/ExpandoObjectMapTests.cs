/*
 * Checks ExpandoObject as a string-keyed map: lookup, insertion order, disposal, bulk filling and
 * creation from JSON. Most tests build a small map, change it, and compare its keys and values in
 * enumeration order, since that order is part of what callers get. The AppendRange tests also
 * cover maps filled with another map as a key-sharing sibling, which must stay independent
 * afterwards.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.Json;


namespace Kavra.Core.Tests.Core;

public class ExpandoObjectMapTests
{
    [Fact]
    public void Indexer_and_TryGetValue_distinguish_a_stored_null_from_a_missing_key()
    {
        var map = new ExpandoObject { ["present"] = null };

        // The indexer gives null for a missing key too, so only TryGetValue and ContainsKey can
        // tell the two apart.
        Assert.Null(map["missing"]);
        Assert.True(map.TryGetValue("present", out var stored));
        Assert.Null(stored);
        Assert.False(map.TryGetValue("missing", out var missing));
        Assert.Null(missing);
        Assert.True(map.ContainsKey("present"));
        // Still one entry: reading "missing" did not add it.
        Assert.Single(map);
    }

    [Fact]
    public void Add_refuses_a_present_key_while_the_indexer_replaces()
    {
        var map = new ExpandoObject();
        map.Add("a", 1);

        Assert.Throws<ArgumentException>(() => map.Add("a", 2));
        map["a"] = 3;
        Assert.Equal(3, map["a"]);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_enumerate_in_insertion_order_even_after_removals()
    {
        var map = new ExpandoObject { ["b"] = 1, ["a"] = 2, ["c"] = 3 };
        map.Remove("b");
        map["B"] = 4;
        // The removed "b" does not get its old place back; it is added again at the end, after
        // "B".
        map["b"] = 5;

        Assert.Equal(["a", "c", "B", "b"], map.Keys);
        Assert.Equal([2, 3, 4, 5], map.Select(pair => (int)pair.Value!));
    }

    [Fact]
    public void Dispose_empties_nested_maps_depth_first_and_leaves_the_map_usable()
    {
        var inner = new ExpandoObject { ["x"] = 1 };
        var middle = new ExpandoObject { ["inner"] = inner };
        var map = new ExpandoObject { ["middle"] = middle, ["n"] = 2 };
        // The map contains itself, so disposal has to cope with a cycle and still come to an end.
        map["self"] = map;

        map.Dispose();

        Assert.Empty(map);
        Assert.Empty(middle);
        Assert.Empty(inner);
        map["again"] = 1;
        Assert.Single(map);
    }

    /// <summary>
    /// Each value is the index of its key in the array. A repeated key keeps its first position but
    /// takes the later value: a, b, a gives a=2 b=1. In the last case k0 ends with 9 and k9 gets
    /// 10.
    /// </summary>
    public static TheoryData<string[], string> AppendRangeCases => new()
    {
        { [], "" },
        { ["a", "b", "c"], "a=0 b=1 c=2" },
        { ["a", "b", "a"], "a=2 b=1" },
        { ["k0", "k1", "k2", "k3", "k4", "k5", "k6", "k7", "k8", "k9"], "k0=0 k1=1 k2=2 k3=3 k4=4 k5=5 k6=6 k7=7 k8=8 k9=9" },
        { ["k0", "k1", "k2", "k3", "k4", "k5", "k6", "k7", "k8", "k0", "k9"], "k0=9 k1=1 k2=2 k3=3 k4=4 k5=5 k6=6 k7=7 k8=8 k9=10" },
    };

    [Theory]
    [MemberData(nameof(AppendRangeCases))]
    public void AppendRange_fills_like_the_indexer_one_entry_after_another(string[] keys, string expected)
    {
        var map = new ExpandoObject();
        map.AppendRange(keys.Select((key, i) => new KeyValuePair<string, object?>(key, i)).ToArray());

        Assert.Equal(expected, string.Join(" ", map.Select(pair => pair.Key + "=" + pair.Value)));
        // Looks each key up as well, because enumeration could be right while lookup finds a wrong
        // entry.
        Assert.All(map, pair => Assert.Equal(pair.Value, map[pair.Key]));
        map["new"] = -1;
        Assert.Equal(-1, map["new"]);
        Assert.Equal(map.Keys.Count, map.Count);
    }

    [Fact]
    public void Maps_that_share_their_keys_with_a_sibling_change_independently()
    {
        var first = new ExpandoObject();
        first.AppendRange([new("a", 1), new("b", 2)]);
        var second = new ExpandoObject();
        // Uses the very key strings of the first map and names it as the sibling.
        second.AppendRange([new(first.Keys[0], 3), new(first.Keys[1], 4)], first);
        var third = new ExpandoObject();
        third.AppendRange([new(first.Keys[0], 5), new(first.Keys[1], 6)], first);

        second.Remove("a");
        second["c"] = 7;
        third["d"] = 8;
        // Clearing the map the others were filled from must leave their keys and values intact.
        first.Clear();

        Assert.Equal(["b", "c"], second.Keys);
        Assert.Equal(["a", "b", "d"], third.Keys);
        Assert.Equal([5, 6, 8], third.Values);
        Assert.Empty(first);
    }

    [Fact]
    public void AppendRange_after_existing_entries_replaces_their_values_in_place()
    {
        var map = new ExpandoObject { ["a"] = 1, ["b"] = 2 };
        map.AppendRange([new("b", 3), new("c", 4)]);

        Assert.Equal(["a", "b", "c"], map.Keys);
        Assert.Equal([1, 3, 4], map.Values);
    }

    [Fact]
    public void FromJSONString_returns_maps_null_or_fails()
    {
        // JSON null gives a null map, valid JSON of another kind is a cast error, and malformed or
        // empty text is a parse error. Passing false as the second argument lets "{,}" through
        // with a map as result.
        Assert.Null(ExpandoObject.FromJSONString("null"));
        Assert.Equal(1, ExpandoObject.FromJSONString("{\"a\":1}")!["a"]);
        Assert.Throws<InvalidCastException>(() => ExpandoObject.FromJSONString("[1]"));
        Assert.Throws<InvalidCastException>(() => ExpandoObject.FromJSONString("\"s\""));
        Assert.Throws<JSONParseException>(() => ExpandoObject.FromJSONString(""));
        Assert.Throws<JSONParseException>(() => ExpandoObject.FromJSONString("{,}"));
        Assert.NotNull(ExpandoObject.FromJSONString("{,}", false));
    }

    /// <summary>
    /// Without the C# escapes, a"b\c becomes a\"b\c: the quote gains a backslash, and the backslash
    /// already there is not doubled.
    /// </summary>
    [Fact]
    public void EscapeCommas_escapes_double_quotes_only() =>
        Assert.Equal("a\\\"b\\c", ExpandoObject.EscapeCommas("a\"b\\c"));
}
