/*
 * Writes values with HaxeSerializer, reads them back with HaxeUnserializer and expects the same
 * value. Trees are compared through ValueShape.Of because the reader builds new objects, while
 * strings are compared directly.
 */
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Haxe;

public class HaxeRoundTripTests
{
    [Fact]
    public void Random_message_trees_read_back_as_written()
    {
        var random = new Random(20261223);
        for (var i = 0; i < 2000; i++)
        {
            var value = RandomValues.Tree(random, 4);
            var text = HaxeSerializer.Run(value);
            Assert.Equal(ValueShape.Of(value), ValueShape.Of(HaxeUnserializer.Run(text)));
        }
    }

    [Theory]
    [InlineData("héllo wörld / ?&=#%+")]
    [InlineData("\u0000\u001f\u007f")]
    [InlineData("日本語テキスト")]
    [InlineData("🎲🎲")]
    public void Strings_of_any_characters_survive_the_percent_escapes(string text) =>
        Assert.Equal(text, HaxeUnserializer.Run(HaxeSerializer.Run(text)));

    /// <summary>
    /// Half a surrogate pair has no UTF-8 form to escape, so this string is the one here that does
    /// not come back unchanged.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_written_as_the_replacement_character() =>
        Assert.Equal("\uFFFD", HaxeUnserializer.Run(HaxeSerializer.Run("\uD800")));
}
