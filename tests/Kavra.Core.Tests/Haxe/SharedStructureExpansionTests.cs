using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;

namespace Kavra.Core.Tests.Haxe;

/// <summary>
/// Short texts and small values that share one list over and over: written out or copied in full they stand for
/// billions of values. Each reader, writer and copier stops early, well inside a memory bound (the unbounded
/// versions allocated gigabytes).
/// </summary>
public class SharedStructureExpansionTests
{
    private const int LEVELS = 26; // 2^26 leaves: gigabytes when expanded
    private const long MEMORY_BOUND = 256L * 1024 * 1024;

    /// <summary>
    /// A map whose "data" list holds list 0 of two zeros, then list i of two references to list i - 1: about ten
    /// characters per level.
    /// </summary>
    public static string ReferenceChainText(int levels)
    {
        var text = new StringBuilder("oy4:dataaazzh");
        // The map is recorded as 0, the data list as 1, list 0 as 2.
        for (var level = 1; level < levels; level++)
        {
            text.Append("ar").Append(level + 1).Append('r').Append(level + 1).Append('h');
        }

        return text.Append("hg").ToString();
    }

    private static List<object?> SharedChain(int levels)
    {
        var list = new List<object?> { 0, 0 };
        for (var level = 1; level < levels; level++)
        {
            list = [list, list];
        }

        return list;
    }

    private static void Bounded(Action attack)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        attack();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, MEMORY_BOUND);
    }

    [Fact]
    public void The_reader_refuses_a_short_text_of_references_nested_on_references()
    {
        var text = ReferenceChainText(LEVELS);
        Assert.InRange(text.Length, 0, 300);
        Bounded(() =>
        {
            var error = Assert.Throws<HaxeFormatException>(() => HaxeUnserializer.Run(text));
            Assert.Contains("values", error.Message, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData(8)] // 256 values stood for: sharing within reason is read
    [InlineData(14)]
    public void The_reader_keeps_references_that_stand_for_a_modest_number_of_values(int levels)
    {
        var data = (List<object?>)((ExpandoObject)HaxeUnserializer.Run(ReferenceChainText(levels))!)["data"]!;
        var last = (List<object?>)data[^1]!;
        Assert.Same(data[^2], last[0]);
        Assert.Same(last[0], last[1]);
    }

    [Fact]
    public void A_map_that_contains_itself_is_still_read_and_counts_once()
    {
        var map = (ExpandoObject)HaxeUnserializer.Run("oy1:ar0y1:br0g")!;
        Assert.Same(map, map["a"]);
        Assert.Same(map, map["b"]);
    }

    [Fact]
    public void The_writer_stops_at_its_text_limit_instead_of_writing_a_shared_list_out_in_full()
    {
        var value = new ExpandoObject { ["data"] = SharedChain(LEVELS) };
        Bounded(() => Assert.Throws<HaxeTextTooLongException>(() => HaxeSerializer.Run(value)));
        // The serializer kept for the thread still writes the next value from scratch.
        Assert.Equal("oy1:ai1g", HaxeSerializer.Run(new ExpandoObject { ["a"] = 1 }));
    }

    public static TheoryData<string, object> RedactorCases => new()
    {
        { "a shared list", new ExpandoObject { ["token"] = "SECRET", ["data"] = SharedChain(LEVELS) } },
        { "a long string shared many times", new ExpandoObject { ["data"] = Enumerable.Repeat<object?>(new string('x', 1 << 16), 1 << 10).ToList() } },
        { "a map that contains itself twice", SelfContaining() },
    };

    [Theory]
    [MemberData(nameof(RedactorCases))]
    public void The_redactor_does_not_expand_a_shared_structure_into_the_log(string shape, object value)
    {
        Assert.NotEmpty(shape);
        Bounded(() =>
        {
            var text = SecretRedactor.ToJson(value);
            Assert.StartsWith("<not shown", text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void The_redactor_still_masks_a_text_whose_sharing_the_reader_refuses() =>
        Bounded(() => Assert.StartsWith("<unreadable", SecretRedactor.MaskHaxeText(ReferenceChainText(LEVELS)), StringComparison.Ordinal));

    private static ExpandoObject SelfContaining()
    {
        var map = new ExpandoObject();
        map["a"] = map;
        map["b"] = map;
        return map;
    }
}
