/*
 * Reads the same integer twice from one Haxe text and from one JSON text, then checks that it
 * comes back as a boxed int and that the two boxes are one object only from -256 to 1023.
 */
using System.Globalization;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Core;

public class SharedBoxTests
{
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-257)]
    [InlineData(-256)]
    [InlineData(0)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(int.MaxValue)]
    public void An_integer_reads_as_itself_and_small_repeats_share_a_box(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var haxe = (List<object?>)HaxeUnserializer.Run("ai" + text + "i" + text + "h")!;
        var json = ExpandoObject.FromJSONString("{\"a\":" + text + ",\"b\":" + text + "}")!;
        // The inline values step across each end of this range: -257 and -256, then 1023 and 1024.
        var shared = value is >= -256 and <= 1023;

        foreach (var (first, second) in new[] { (haxe[0], haxe[1]), (json["a"], json["b"]) })
        {
            Assert.Equal(value, Assert.IsType<int>(first));
            Assert.Equal(value, Assert.IsType<int>(second));
            Assert.Equal(shared, ReferenceEquals(first, second));
        }
    }
}
