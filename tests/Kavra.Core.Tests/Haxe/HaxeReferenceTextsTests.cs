/*
 * Feeds fixed texts to HaxeUnserializer.Run and compares ValueShape.Of of the result with an
 * expected rendering. The rendering shows kinds as well as values: 1E+20f is a float, bytes(...) a
 * byte array, and q{...} a map with integer keys.
 */
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Haxe;

/// <summary>Texts exactly as the reference Haxe serializer writes them, and the values they must read back as.</summary>
public class HaxeReferenceTextsTests
{
    /// <summary>
    /// The last two rows describe equal values: one spells {v=1} out again, the other uses r1.
    /// Containers are numbered as they open, so the outer map is 0 and {v=1} is 1.
    /// </summary>
    public static TheoryData<string, string> ReferenceTexts => new()
    {
        { "oy11:messageTypey15:kit%2Fuser.pingy10:_requestIDi1g", "{messageType='kit/user.ping',_requestID=1}" },
        { "ai1u3y1:xd2.5d-0.25zh", "[1,null,null,null,'x',2.5f,-0.25f,0]" },
        { "y72:%C3%A9%20%D0%B6%20%F0%9F%98%80%20%2F%20%3F%26%3D%2B%20%25%21%2A%27%28%29", "'é ж 😀 / ?&=+ %!*'()'" },
        { "ay1:aR0y1:bR0h", "['a','a','b','a']" },
        { "d1e+20", "1E+20f" },
        { "d1e-07", "1E-07f" },
        { "d-0", "-0f" },
        { "s4:%:8B", "bytes(FBFF01)" },
        { "s6:AQIDBA", "bytes(01020304)" },
        { "li1y1:lh", "[1,'l']" },
        { "q:3y1:x:-1nh", "q{3='x',-1=null}" },
        { "v1.766014939e+12", "2025-12-17T23:42:19.0000000Z" },
        { "oy1:aoy1:vi1gy1:baoR1i1goR1i1ghg", "{a={v=1},b=[{v=1},{v=1}]}" },
        { "oy1:aoy1:vi1gy1:bar1r1hg", "{a={v=1},b=[{v=1},{v=1}]}" },
    };

    [Theory]
    [MemberData(nameof(ReferenceTexts))]
    public void Reads_what_the_reference_serializer_writes(string text, string expected) =>
        Assert.Equal(expected, ValueShape.Of(HaxeUnserializer.Run(text)));
}
