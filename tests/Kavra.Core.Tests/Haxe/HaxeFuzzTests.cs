/*
 * Feeds generated texts to the Haxe reader to pin two properties: the reader either returns or
 * throws HaxeFormatException, and what it returns can be written in a stable form. Both tests take
 * their seed texts from random trees run through HaxeSerializer, and the first adds the fixed
 * texts in Seeds. The random generators have fixed seeds, so the trees do not depend on the clock.
 */
using Kavra.Core.Haxe;
using Kavra.Core.Tests.Core;

namespace Kavra.Core.Tests.Haxe;

public class HaxeFuzzTests
{
    private static readonly string[] Seeds =
    [
        "oy11:messageTypey15:kit%2Fuser.pingy10:_requestIDi1g",
        "ai1u3y1:aR0nhs4:AQID",
        "oy1:aoy1:vi1gy1:bas2:CQr1r3hg",
        "by1:ki1hq:3y1:x:-1nhv2026-12-17 23:42:19v1766014939000",
        "ad1.5E+3kmpztfi-5y6:%C3%A9h",
        "lxy1:eh",
    ];

    [Fact]
    public void Any_text_yields_a_value_or_the_readers_error()
    {
        var seeds = Seeds.Concat(Enumerable.Range(0, 50).Select(i => HaxeSerializer.Run(RandomValues.Tree(new Random(i), 4))));
        foreach (var text in new FuzzInputs(3, "noyRrsabqlvhguxzitfdkmpAQID%:0123456789-+.eE", [.. seeds]).Take(150_000))
        {
            try
            {
                HaxeUnserializer.Run(text);
            }
            catch (HaxeFormatException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} for input \"{text}\": {e.Message}");
            }
        }
    }

    [Fact]
    public void Whatever_reads_without_references_is_written_the_same_after_another_round()
    {
        var seeds = Enumerable.Range(0, 50).Select(i => HaxeSerializer.Run(RandomValues.Tree(new Random(i), 4))).ToArray();
        foreach (var text in new FuzzInputs(4, "noyRsalhgzitfdkmpAQID%:0123456789-", seeds).Take(50_000))
        {
            // A text like oy4:selfr0g reads as a map that contains itself, which the serializer
            // refuses. The check also drops texts where r is only a letter in a string.
            if (text.Contains('r', StringComparison.Ordinal))
            {
                continue;
            }

            object? value;
            try
            {
                value = HaxeUnserializer.Run(text);
            }
            catch (HaxeFormatException)
            {
                continue;
            }
            // Floats are written with 7 significant digits, so the first write may round; after that the text is stable.
            var written = HaxeSerializer.Run(value);
            // Texts are compared, not values, because the input need not be in the written form:
            // "i" reads as 0, which is written "z", and "z" then stays "z".
            Assert.Equal(written, HaxeSerializer.Run(HaxeUnserializer.Run(written)));
        }
    }
}
