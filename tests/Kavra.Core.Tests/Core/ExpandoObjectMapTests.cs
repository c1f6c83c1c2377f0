using Kavra.Core.Dynamic;
using Kavra.Core.Json;


namespace Kavra.Core.Tests.Core;

public class ExpandoObjectMapTests
{
    [Fact]
    public void Indexer_and_TryGetValue_distinguish_a_stored_null_from_a_missing_key()
    {
        var map = new ExpandoObject { ["present"] = null };

        Assert.Null(map["missing"]);
        Assert.True(map.TryGetValue("present", out var stored));
        Assert.Null(stored);
        Assert.False(map.TryGetValue("missing", out var missing));
        Assert.Null(missing);
        Assert.True(map.ContainsKey("present"));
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
        map["self"] = map;

        map.Dispose();

        Assert.Empty(map);
        Assert.Empty(middle);
        Assert.Empty(inner);
        map["again"] = 1;
        Assert.Single(map);
    }

    [Fact]
    public void FromJSONString_returns_maps_null_or_fails()
    {
        Assert.Null(ExpandoObject.FromJSONString("null"));
        Assert.Equal(1, ExpandoObject.FromJSONString("{\"a\":1}")!["a"]);
        Assert.Throws<InvalidCastException>(() => ExpandoObject.FromJSONString("[1]"));
        Assert.Throws<InvalidCastException>(() => ExpandoObject.FromJSONString("\"s\""));
        Assert.Throws<JSONParseException>(() => ExpandoObject.FromJSONString(""));
        Assert.Throws<JSONParseException>(() => ExpandoObject.FromJSONString("{,}"));
        Assert.NotNull(ExpandoObject.FromJSONString("{,}", false));
    }

    [Fact]
    public void EscapeCommas_escapes_double_quotes_only() =>
        Assert.Equal("a\\\"b\\c", ExpandoObject.EscapeCommas("a\"b\\c"));
}
