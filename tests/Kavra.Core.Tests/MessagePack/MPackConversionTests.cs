/*
 * Checks the conversion between dynamic maps and the MPack tree in both directions. Outgoing data
 * goes through ToMPackMap and the encoder and is compared as hex; incoming bytes go through the
 * decoder and ToExpandoObject and are compared by value and type. The directions treat null
 * differently: a null entry is dropped and reported on the way out, but kept on the way in.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.MessagePack;

namespace Kavra.Core.Tests.MessagePack;

public class MPackConversionTests
{
    private sealed class Point(int x) : IExpandoObjectConvertable
    {
        public ExpandoObject ConvertToExpandoObject() => new() { ["x"] = x };
    }

    [Fact]
    public void Parameters_become_a_map_in_their_order_with_lists_as_arrays_of_their_encodable_elements()
    {
        var nulls = new List<string>();
        var data = new ExpandoObject
        {
            ["level"] = 5,
            ["name"] = "x",
            ["skip"] = null,
            ["flags"] = new List<object?> { 1, 2 },
            ["mixed"] = new object?[] { 1, new ExpandoObject(), new List<int> { 3 }, DateTime.UnixEpoch, new Point(4), "s" },
            ["bytes"] = new byte[] { 7 },
            ["nested"] = new ExpandoObject { ["a"] = true, ["gone"] = null },
        };
        var bytes = MPackEncoder.Encode(MPackConversion.ToMPackMap(data, nulls.Add));
        // 86 counts six of the seven keys, since skip is null. Of the six mixed elements three
        // remain (93): 1, the Point as a map and "s". The byte array becomes an ordinary array, so
        // its 7 takes the 64-bit unsigned form.
        Assert.Equal(
            "86" + "A56C6576656C05" + "A46E616D65A178" + "A5666C616773920102"
            + "A56D69786564" + "93" + "01" + "81A178" + "04" + "A173"
            + "A56279746573" + "91" + "CF0000000000000007"
            + "A66E6573746564" + "81A161C3",
            Convert.ToHexString(bytes));
        Assert.Equal(["skip", "gone"], nulls);
    }

    /// <summary>
    /// The same DateTime that is left out of a list above is an error as a map value, and the
    /// message quotes its key.
    /// </summary>
    [Fact]
    public void A_value_without_a_form_fails_the_conversion()
    {
        var e = Assert.Throws<NotSupportedException>(() => MPackConversion.ToMPackMap(new ExpandoObject { ["when"] = DateTime.UnixEpoch }));
        Assert.Contains("'when'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_decoded_map_becomes_a_dynamic_map_with_nested_maps_and_lists_of_maps()
    {
        var decoded = (MPackMap)MPackDecoder.Decode(FormCase.Hex("84 A1 74 A1 78 01 C3 A1 6D 81 A1 61 05 A1 6C 93 81 A1 62 C0 FF 91 02"))!;
        var map = MPackConversion.ToExpandoObject(decoded);
        // The second key is the integer 1 in the input and becomes the string "1".
        Assert.Equal(["t", "1", "m", "l"], map.Keys);
        Assert.Equal("x", map["t"]);
        Assert.Equal(true, map["1"]);
        Assert.Equal((byte)5, Assert.IsType<ExpandoObject>(map["m"])["a"]);
        var list = Assert.IsType<List<object?>>(map["l"]);
        Assert.True(Assert.IsType<ExpandoObject>(list[0]).ContainsKey("b"));
        Assert.Equal((sbyte)-1, list[1]);
        // A list directly inside a list stays an MPackArray, unlike the outer one.
        Assert.Equal((byte)2, Assert.Single(Assert.IsType<MPackArray>(list[2])));
        // The stored value is a byte, yet reading it with an int default gives the int 5.
        Assert.Equal(5, map.SafeGetValue("m", new ExpandoObject()).SafeGetValue("a", 0));
    }
}
