/*
 * Runs the FormCase table through this encoder and decoder and compares the results with two other
 * implementations. The .NET comparisons walk both trees with AssertSameTree, which is strict about
 * number types, while ValueText compares values without regard to width, because an int 5 comes
 * back as a byte. The Python comparison sends all cases in one batch and matches results to cases
 * by index. ToOutsideTree turns MPack containers into plain dictionaries and arrays before the
 * .NET library serializes them.
 */
using Kavra.Core.MessagePack;
using MessagePack;

namespace Kavra.Core.Tests.MessagePack;

/// <summary>
/// Every form of the table, checked against two outside implementations both ways: MessagePack-CSharp's
/// dynamic (object) formatter reads our bytes with the same kinds and widths and we read what it writes;
/// Debian's python3-msgpack reads our bytes as the same values and writes them in the same bytes wherever
/// this system does not deliberately take another form.
/// </summary>
public class MPackFormsTests
{
    public static TheoryData<FormCase> Cases => [.. FormCase.All];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_value_is_written_in_its_form(FormCase form) =>
        Assert.Equal(Convert.ToHexString(form.Bytes), Convert.ToHexString(MPackEncoder.Encode(form.Value)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_form_is_read_with_the_width_and_kind_the_outside_formatter_gives(FormCase form)
    {
        var ours = MPackDecoder.Decode(form.Bytes);
        var theirs = MessagePackSerializer.Deserialize<object>(form.Bytes);
        AssertSameTree(theirs, ours);
        // The tree check above only shows that both readers agree; this ties the result to the
        // value the table started from.
        Assert.Equal(ValueText.Of(form.Value), ValueText.Of(ours));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_outside_formatter_writes_of_a_decoded_value_reads_back_as_the_same_tree(FormCase form)
    {
        // Its object formatter writes each integer in the form of its width, so this is the way back for every width.
        var decoded = MPackDecoder.Decode(form.Bytes);
        var theirs = MessagePackSerializer.Serialize<object?>(ToOutsideTree(decoded));
        AssertSameTree(ToOutsideTree(decoded), MPackDecoder.Decode(theirs));
    }

    [Fact]
    public void Python_msgpack_reads_every_form_as_written_and_writes_it_back_in_the_same_bytes_unless_the_form_is_our_own()
    {
        var cases = FormCase.All;
        // Python has a single float type, so the flag tells it to write float 32. It applies to
        // the whole value, so a case that mixed float and double could not come back in the same
        // bytes.
        var results = OutsideMessagePack.Run(cases.Select(form => (MPackEncoder.Encode(form.Value), HasFloat32(form.Value))));
        for (var i = 0; i < cases.Count; i++)
        {
            var (form, result) = (cases[i], results[i]);
            Assert.True(ValueText.Of(form.Value) == result.Value, $"{form}: python3-msgpack read {Shorten(result.Value)}");
            // The flag is checked both ways: a case marked false fails if Python writes the same
            // bytes. For -32 the table has D0 E0 and Python writes E0, so false is right.
            Assert.True(form.Canonical == form.Bytes.AsSpan().SequenceEqual(result.Packed),
                $"{form}: python3-msgpack writes {Shorten(Convert.ToHexString(result.Packed))}, the table {Shorten(Convert.ToHexString(form.Bytes))}");
            Assert.Equal(ValueText.Of(form.Value), ValueText.Of(MPackDecoder.Decode(result.Packed)));
        }
    }

    private static bool HasFloat32(object? value) => value switch
    {
        float => true,
        MPackMap map => map.Any(entry => HasFloat32(entry.Value)),
        MPackArray array => array.Any(HasFloat32),
        _ => false,
    };

    /// <summary>
    /// Some cases are over 65,000 bytes long, which would flood a failure message.
    /// </summary>
    private static string Shorten(string text) => text.Length > 80 ? text[..80] + "…" : text;

    /// <summary>
    /// Keys are passed on unconverted, so this suits maps with plain, non-null keys.
    /// </summary>
    private static object? ToOutsideTree(object? value) => value switch
    {
        MPackMap map => map.ToDictionary(entry => entry.Key!, entry => ToOutsideTree(entry.Value)),
        MPackArray array => array.Select(ToOutsideTree).ToArray(),
        _ => value,
    };

    private static void AssertSameTree(object? expected, object? actual)
    {
        switch (expected)
        {
            case IDictionary<object, object?> map:
                var ours = Assert.IsType<MPackMap>(actual);
                // Zip stops at the shorter side, so without this check missing or extra entries
                // would go unnoticed. Pairs are matched by position, which makes entry order part
                // of the comparison.
                Assert.Equal(map.Count, ours.Count);
                foreach (var ((key, value), (ourKey, ourValue)) in map.Zip(ours))
                {
                    AssertSameTree(key, ourKey);
                    AssertSameTree(value, ourValue);
                }
                break;
            case object?[] array:
                var list = Assert.IsType<MPackArray>(actual);
                Assert.Equal(array.Length, list.Count);
                for (var i = 0; i < array.Length; i++)
                {
                    AssertSameTree(array[i], list[i]);
                }

                break;
            case byte[] bytes:
                Assert.Equal(bytes, Assert.IsType<byte[]>(actual));
                break;
            case null:
                Assert.Null(actual);
                break;
            default:
                // Comparing types first makes a difference in width, such as byte 5 against int 5,
                // fail as a type mismatch.
                Assert.Equal(expected.GetType(), actual?.GetType());
                Assert.Equal(expected, actual);
                break;
        }
    }
}
