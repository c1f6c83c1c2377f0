/*
 * Checks that malformed input to the decoder ends in MPackFormatException, and that the encoder
 * refuses values it cannot write with NotSupportedException. Fixed inputs cover truncation,
 * oversized claims, extension types and leftover bytes; separate tests bound memory use and
 * nesting depth. A final test feeds the decoder random bytes and mutated copies of the FormCase
 * encodings, where a normal result and the format exception are both acceptable.
 */
using Kavra.Core.MessagePack;

namespace Kavra.Core.Tests.MessagePack;

public class MPackBadInputTests
{
    /// <summary>
    /// The third column is a fragment the error message must contain; an empty one matches any
    /// message, so those rows check only the exception type. In the map 16 row, five entries need
    /// at least ten bytes, one for each key and value, but only five follow the header.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "empty input", "", "ends inside a value" },
        { "truncated uint 32", "CE 00 01", "ends inside a value" },
        { "truncated str", "A5 61 62", "ends inside a value" },
        { "map missing its last value", "82 A1 74 A1 78 A2 69 64", "ends inside a value" },
        { "str 32 claiming 4 GB", "DB FF FF FF FF 61", "" },
        { "bin 32 claiming 2 GB", "C6 7F FF FF FF 00", "" },
        { "array 32 claiming 4 billion elements", "DD FF FF FF FF 00", "" },
        { "map 32 claiming 2 billion entries", "DF 7F FF FF FF A1 74 00", "" },
        { "map 16 whose entries cannot fit", "DE 00 05 A1 74 00 A1 75", "" },
        { "fixext 1", "D4 01 00", "extension type" },
        { "ext 8 inside a map", "81 A1 74 C7 01 05 00", "extension type" },
        { "timestamp extension", "D6 FF 00 00 00 00", "extension type" },
        { "the never-used code", "C1", "no MessagePack form" },
        { "bytes after the value", "C0 C0", "bytes follow" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_a_clear_decode_error(string name, string hex, string message)
    {
        var e = Assert.Throws<MPackFormatException>(() => MPackDecoder.Decode(FormCase.Hex(hex)));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Claimed_lengths_the_input_cannot_hold_allocate_nothing_of_their_size()
    {
        // Parsing the hex here keeps its allocations out of the measurement below.
        var inputs = new[] { "DB FF FF FF FF 61", "C6 7F FF FF FF 00", "DD FF FF FF FF 00", "DF 7F FF FF FF 00" }.Select(FormCase.Hex).ToArray();
        // An unmeasured first pass takes the one-time costs, such as compiling methods and
        // initializing types, which would otherwise count against the bound.
        foreach (var input in inputs)
        {
            Assert.Throws<MPackFormatException>(() => MPackDecoder.Decode(input));
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var input in inputs)
        {
            Assert.Throws<MPackFormatException>(() => MPackDecoder.Decode(input));
        }

        // The allowance covers the four exceptions; the smallest claim among the inputs is about 2
        // billion, so reserving space for even one would far exceed it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Theory]
    [InlineData(MPackDecoder.MAX_DEPTH, true)]
    [InlineData(MPackDecoder.MAX_DEPTH + 1, false)]
    [InlineData(1_000_000, false)]
    public void Nesting_is_capped_like_the_other_readers(int depth, bool accepted)
    {
        // Depth 2 gives 91 91 C0: two one-element arrays around a nil. The million-level case must
        // fail with the exception, since a stack overflow cannot be caught and would end the test
        // process.
        var nested = new byte[depth + 1];
        Array.Fill(nested, (byte)0x91, 0, depth); // arrays of one element, innermost nil
        nested[depth] = 0xC0;
        if (accepted)
        {
            Assert.IsType<MPackArray>(MPackDecoder.Decode(nested));
        }
        else
        {
            Assert.Contains("nests deeper", Assert.Throws<MPackFormatException>(() => MPackDecoder.Decode(nested)).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_tree_that_contains_itself_is_refused_by_the_encoder()
    {
        var map = new MPackMap();
        map.Add("self", map);
        Assert.Throws<NotSupportedException>(() => MPackEncoder.Encode(map));
    }

    /// <summary>
    /// CreateInstance gives a default struct or an empty list, so List&lt;int&gt; is refused for
    /// its type even with no elements. The surrounding array makes the refusal happen on an
    /// element, not on the root.
    /// </summary>
    [Theory]
    [InlineData(typeof(DateTime))]
    [InlineData(typeof(Guid))]
    [InlineData(typeof(List<int>))]
    public void A_value_without_a_form_is_refused_by_the_encoder(Type type) =>
        Assert.Throws<NotSupportedException>(() => MPackEncoder.Encode(new MPackArray { Activator.CreateInstance(type) }));

    [Fact]
    public void Any_bytes_yield_a_value_or_the_decode_error()
    {
        var seeds = FormCase.All.Where(form => form.Bytes.Length < 512).Select(form => form.Bytes).ToArray();
        // The fixed seed repeats the same inputs on each run, so a reported failure can be
        // reproduced.
        var random = new Random(7);
        for (var i = 0; i < 200_000; i++)
        {
            var input = random.Next(4) == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(seeds.Length)]);
            try
            {
                MPackDecoder.Decode(input);
            }
            catch (MPackFormatException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} for {Convert.ToHexString(input)}: {e.Message}");
            }
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(24)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] seed)
    {
        // Works on a copy, because the seed is the Bytes array of a shared FormCase.
        var bytes = new List<byte>(seed);
        for (var edits = 1 + random.Next(3); edits > 0; edits--)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1 when bytes.Count > 0:
                    // Removes from one byte up to all that remain: with 5 bytes and at = 3, one or
                    // two. The list may become empty, and the guards then send the next edit to
                    // the insert.
                    bytes.RemoveRange(at, random.Next(1, bytes.Count - at + 1));
                    break;
                default:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }
        return [.. bytes];
    }
}
