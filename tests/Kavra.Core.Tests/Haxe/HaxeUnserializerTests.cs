/*
 * Pins what HaxeUnserializer.Run returns for each kind of text, and the exact message of the
 * HaxeFormatException for malformed ones. Results are compared through ValueShape.Of, whose
 * rendering tells an int from a float and a string-keyed dictionary, b{...}, from a map. The case
 * tables are public because the UTF-8 tests run them again on bytes, so a row added here is
 * checked there as well. The remaining tests cover what a rendering cannot show: object identity,
 * independence of rows, nesting depth and long runs of nulls.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Haxe;

public class HaxeUnserializerTests
{
    /// <summary>
    /// Several rows fix lenient behaviour that a change could easily break. Integers wrap at 32
    /// bits, so i2147483648 gives -2147483648, and "i" without digits gives 0. A percent sign
    /// without two hex digits stays as it is, and an escape that is not valid UTF-8 becomes U+FFFD.
    /// Text after the first value is ignored, and a repeated key keeps its last value. A date in
    /// milliseconds reads as UTC, shown by the Z, while a written-out date carries no zone.
    /// </summary>
    public static TheoryData<string, string> ValueCases => new()
    {
        { "n", "null" },
        { "t", "true" },
        { "f", "false" },
        { "z", "0" },
        { "i-5", "-5" },
        { "i", "0" },
        { "i2147483648", "-2147483648" },
        { "d1.5E+3", "1500f" },
        { "d-0.25", "-0.25f" },
        { "ad1e5d2.5E-1d1.d-.5d+3y16:0123456789abcdefh", "[100000f,0.25f,1f,-0.5f,3f,'0123456789abcdef']" },
        { "k", "NaNf" },
        { "m", "-Infinityf" },
        { "p", "Infinityf" },
        { "y0:", "''" },
        { "y15:kit%2Fuser.ping", "'kit/user.ping'" },
        { "y9:a%20b%2Bc", "'a b+c'" },
        { "y18:%D0%B6%F0%9F%98%80", "'ж😀'" },
        { "y3:%G1", "'%G1'" },
        { "y2:%4", "'%4'" },
        { "y3:%FF", "'\uFFFD'" },
        { "y5:a+b!*", "'a+b!*'" },
        { "y2:ab_ignored", "'ab'" },
        { "s4:AQID", "bytes(010203)" },
        { "s0:", "bytes()" },
        { "s6:AQIDBA", "bytes(01020304)" },
        { "s8:AQIDBA==", "bytes(01020304)" },
        { "s3:%:8", "bytes(FBFF)" },
        { "s3:+/8", "bytes(FBFF)" },
        { "ai1u3h", "[1,null,null,null]" },
        { "li1nh", "[1,null]" },
        { "ay1:aR0h", "['a','a']" },
        { "oy1:ai1y1:bai1u2y1:xhy1:cy6:%C3%A9g", "{a=1,b=[1,null,null,'x'],c='é'}" },
        { "oy1:ai1R0i2g", "{a=2}" },
        { "by1:ki1h", "b{k=1}" },
        { "q:3y1:x:-1nh", "q{3='x',-1=null}" },
        { "v2026-12-17 23:42:19", "2026-12-17T23:42:19.0000000" },
        { "v1766014939000", "2025-12-17T23:42:19.0000000Z" },
        { "aoy1:xi1gr1h", "[{x=1},{x=1}]" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    [MemberData(nameof(RowCases))]
    public void Reads_each_tag(string text, string expected) =>
        Assert.Equal(expected, ValueShape.Of(HaxeUnserializer.Run(text)));

    /// <summary>Maps of a list read after one another: alike, or differing from the one before in every way a row can.</summary>
    public static TheoryData<string, string> RowCases => new()
    {
        { "aoy1:ai1y1:bi2goR0i3R1i4goR0i5R1i6gh", "[{a=1,b=2},{a=3,b=4},{a=5,b=6}]" },
        { "aoy1:ai1y1:bi2goR0i3gh", "[{a=1,b=2},{a=3}]" },
        { "aoy1:ai1goR0i2y1:bi3gh", "[{a=1},{a=2,b=3}]" },
        { "aoy1:ai1y1:bi2goR0i3y1:ci4gh", "[{a=1,b=2},{a=3,c=4}]" },
        { "aoy1:ai1goy1:bi2gh", "[{a=1},{b=2}]" },
        { "aoy1:ai1y1:bi2goR1i3R0i4gh", "[{a=1,b=2},{b=3,a=4}]" },
        { "aoy1:ai1y1:bi2goR0i3R0i5gh", "[{a=1,b=2},{a=5}]" },
        { "aoy1:ai1y1:bi2goR0i3R1i4R0i9gh", "[{a=1,b=2},{a=9,b=4}]" },
        { "aoy1:ai1goy1:ai2gh", "[{a=1},{a=2}]" }, // the key written out again, not referenced
        { "aoy1:ai1gogoR0i2gh", "[{a=1},{},{a=2}]" },
        { "aoy1:ai1gi7noR0i2gh", "[{a=1},7,null,{a=2}]" },
        { "aoy1:ai1gu2oR0i2gh", "[{a=1},null,null,{a=2}]" },
        { "aoy1:aoy1:bi1ggoR0oR1i2ggh", "[{a={b=1}},{a={b=2}}]" },
        { "aoy1:ai1goR0r1gh", "[{a=1},{a={a=1}}]" },
        { "aoy1:ai1gaoR0i2ghh", "[{a=1},[{a=2}]]" },
        { "aoy1:aty1:bfy1:cngoR0fR1tR2zgoR0tR1tR2ngoR0fR1fR2ngh",
            "[{a=true,b=false,c=null},{a=false,b=true,c=0},{a=true,b=true,c=null},{a=false,b=false,c=null}]" },
        // From the third row on keys are known by their references (where eight bytes are left to compare; what
        // follows the list makes sure they are): R1 is not the start of R10.
        { "ay1:ay1:by1:cy1:dy1:ey1:fy1:gy1:hy1:iy1:jy1:koR0i1R1i2goR0i3R1i4goR0i5R1i6goR0i7R10i8ghi12345678",
            "['a','b','c','d','e','f','g','h','i','j','k',{a=1,b=2},{a=3,b=4},{a=5,b=6},{a=7,k=8}]" },
        // Rows of more keys than a map holds inline, alike and differing in their last key.
        { "aoy1:ai1y1:bi2y1:ci3y1:di4y1:ei5y1:fi6y1:gi7y1:hi8y1:ii9y1:ji10goR0i11R1i12R2i13R3i14R4i15R5i16R6i17R7i18R8i19R9i20goR0i21R1i22R2i23R3i24R4i25R5i26R6i27R7i28R8i29R9i30gh",
            "[{a=1,b=2,c=3,d=4,e=5,f=6,g=7,h=8,i=9,j=10},{a=11,b=12,c=13,d=14,e=15,f=16,g=17,h=18,i=19,j=20},{a=21,b=22,c=23,d=24,e=25,f=26,g=27,h=28,i=29,j=30}]" },
        { "aoy1:ai1y1:bi2y1:ci3y1:di4y1:ei5y1:fi6y1:gi7y1:hi8y1:ii9y1:ji10goR0i11R1i12R2i13R3i14R4i15R5i16R6i17R7i18R8i19R9i20goR0i31R1i32R2i33R3i34R4i35R5i36R6i37R7i38R8i39y1:ki40goR0i21R1i22R2i23R3i24R4i25R5i26R6i27R7i28R8i29R9i30gh",
            "[{a=1,b=2,c=3,d=4,e=5,f=6,g=7,h=8,i=9,j=10},{a=11,b=12,c=13,d=14,e=15,f=16,g=17,h=18,i=19,j=20},{a=31,b=32,c=33,d=34,e=35,f=36,g=37,h=38,i=39,k=40},{a=21,b=22,c=23,d=24,e=25,f=26,g=27,h=28,i=29,j=30}]" },
        // Rows inside a value take the known references over: the key after that value is read in full.
        { "aoy1:ai1y1:bi2y1:ci3goR0i4R1i5R2i6goR0i7R1aoR0i9R1i10y1:di11goR0i12R1i13R3i14goR0i15R1i16R3i17ghR3i8ghi12345678",
            "[{a=1,b=2,c=3},{a=4,b=5,c=6},{a=7,b=[{a=9,b=10,d=11},{a=12,b=13,d=14},{a=15,b=16,d=17}],d=8}]" },
    };

    [Fact]
    public void Rows_that_share_their_keys_stay_apart_when_one_changes()
    {
        var rows = (List<object?>)HaxeUnserializer.Run("aoy1:ai1y1:bi2goR0i3R1i4goR0i5R1i6gh")!;
        var (first, second, third) = ((ExpandoObject)rows[0]!, (ExpandoObject)rows[1]!, (ExpandoObject)rows[2]!);

        // Each row is changed in a different way: one loses a key, one gains a key and one is
        // emptied. If rows read with the same keys shared storage that a change writes to, the
        // change would show in a neighbour.
        second.Remove("a");
        third["c"] = 7;
        first.Clear();

        // All three are rendered only after the last change, so a late effect of Clear on the
        // other two would be seen.
        Assert.Equal("[{},{b=4},{a=5,b=6,c=7}]", ValueShape.Of(rows));
    }

    /// <summary>
    /// Positions count from 0 and often lie just after the offending item. In oi1i2g the key i1 is
    /// read first and then refused for not being a string, hence "before position 3". References
    /// must point to something already read: in ar1h the list itself is 0 and nothing is 1. The
    /// null limit counts across runs: in au1048576u1h the first run passes and the single null
    /// after it is refused.
    /// </summary>
    public static TheoryData<string, string> ErrorCases => new()
    {
        { "", "Unexpected end of input at position 0" },
        { "c", "Invalid char c at position 0" },
        { "oy1:ai1", "Invalid object" },
        { "oi1i2g", "Invalid object key before position 3" },
        { "aoy1:ai1goR0i2", "Invalid object" },
        { "aoy1:ai1goR0", "Unexpected end of input at position 12" },
        { "aoy1:ai1goi2g", "Invalid object key before position 12" },
        { "aoy1:ai1goR0i2i3g", "Invalid object key before position 16" },
        { "o", "Invalid object" },
        { "ai1", "Unexpected end of input at position 3" },
        { "y4:abc", "Invalid string length" },
        { "y-1:", "Invalid string length" },
        { "y3abc", "Invalid string length" },
        { "y2147483647:a", "Invalid string length" },
        { "R0", "Invalid string reference" },
        { "ay1:aR1h", "Invalid string reference" },
        { "R-1", "Invalid string reference" },
        { "r0", "Invalid reference" },
        { "ar1h", "Invalid reference" },
        { "s9:AQ", "Invalid bytes length" },
        { "s1:A", "Invalid bytes at position 4" },
        { "s2:!!", "Invalid bytes at position 5" },
        { "q3h", "Invalid IntHash format" },
        { "q:1", "Unexpected end of input at position 3" },
        { "bi1i2h", "Invalid object key before position 3" },
        { "v2026-13-45 99:99:99", "Invalid date at position 1" },
        { "v2026-", "Invalid date at position 1" },
        { "vx", "Invalid date at position 1" },
        { "d", "Invalid float at position 1" },
        { "d1,5", "Invalid float at position 1" },
        { "ad1.5.3y16:0123456789abcdefh", "Invalid float at position 2" }, // the same with room to read ahead
        { "ad1,5y16:0123456789abcdefh", "Invalid float at position 2" },
        { "ad-y16:0123456789abcdefh", "Invalid float at position 2" },
        { "ad--1y16:0123456789abcdefh", "Invalid float at position 2" },
        { "xy1:e", "Serialized exception at position 0" },
        { "au-1h", "Invalid null count -1 at position 4" },
        { "au2000000000h", "Invalid null count 2000000000 at position 12" },
        { "au1048576u1h", "Invalid null count 1 at position 11" },
        { "cy1:X", "Invalid char c at position 0" },
        { "w", "Invalid char w at position 0" },
        { "j", "Invalid char j at position 0" },
        { "C", "Invalid char C at position 0" },
        { "M", "Invalid char M at position 0" },
    };

    /// <summary>
    /// The whole message is compared, so its wording and position are fixed too. Assert.Throws
    /// demands exactly HaxeFormatException, so a derived type would also fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Rejects_malformed_text_with_its_message(string text, string message) =>
        Assert.Equal(message, Assert.Throws<HaxeFormatException>(() => HaxeUnserializer.Run(text)).Message);

    [Theory]
    [InlineData('a')]
    [InlineData('l')]
    [InlineData('o')]
    public void Deep_nesting_fails_cleanly_instead_of_overflowing_the_stack(char tag)
    {
        // A map needs a key before the value that nests further, so its unit is oy1:k; a list
        // needs only its tag. Nothing is ever closed, so the depth check must fire before the
        // reader meets the end of the text.
        var text = tag == 'o' ? string.Concat(Enumerable.Repeat("oy1:k", 100_000)) : new string(tag, 100_000);
        // A real stack overflow would end the test process, as it cannot be caught. That is why
        // the reader has to count levels itself and throw.
        var error = Assert.Throws<HaxeFormatException>(() => HaxeUnserializer.Run(text));
        Assert.StartsWith("Nesting deeper than 512 levels", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads()
    {
        // Exactly MAX_DEPTH lists, each inside the one before and all closed. Together with the
        // test above this fixes the limit as inclusive: a depth equal to it still reads.
        var text = new string('a', HaxeUnserializer.MAX_DEPTH) + new string('h', HaxeUnserializer.MAX_DEPTH);
        Assert.IsType<List<object?>>(HaxeUnserializer.Run(text));
    }

    [Fact]
    public void A_reference_to_an_enclosing_container_yields_that_same_object()
    {
        // The map is container 0 and must have its number before its values are read, or r0 inside
        // it would find nothing to refer to.
        var map = (ExpandoObject)HaxeUnserializer.Run("oy4:selfr0g")!;
        // Identity is checked, not a rendering, because the map contains itself and walking
        // through it would have no end.
        Assert.Same(map, map["self"]);
    }

    [Fact]
    public void Large_null_runs_within_the_limit_are_read()
    {
        // The run of 1,000,000 stays below the 1,048,576 nulls that ErrorCases shows to be
        // accepted. With the 7 before it the list has 1,000,001 items.
        var list = (List<object?>)HaxeUnserializer.Run("ai7u1000000h")!;
        Assert.Equal(1_000_001, list.Count);
        Assert.Equal(7, list[0]);
        Assert.Null(list[^1]);
    }
}
