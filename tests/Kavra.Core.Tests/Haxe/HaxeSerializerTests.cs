/*
 * Pins the exact text HaxeSerializer writes, since readers depend on its tags, lengths and
 * reference numbers. ValueCases covers single values and is run through both Run and RunUtf8,
 * while KeyCases covers maps whose keys repeat. A string is written in full as y, its length, a
 * colon and its escaped text at first, and as R with its index after that. Many tests call Run
 * several times in a row, because the thread's serializer is reused and nothing remembered by one
 * run may reach the next.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Kavra.Core.Tests.Haxe;

public class HaxeSerializerTests
{
    /// <summary>
    /// The static type matters as well as the value: an int 0 is "z", but 0L and 0u are "i0". The
    /// number after y counts escaped characters, so the 13 characters of kit/user.ping give y15
    /// because the slash becomes %2F. The number after s counts Base64 characters, which are
    /// written without padding: two bytes give s3.
    /// </summary>
    public static TheoryData<object?, string> ValueCases => new()
    {
        { null, "n" },
        { 0, "z" },
        { 0L, "i0" },
        { 0u, "i0" },
        { -5, "i-5" },
        { 123456789012L, "i123456789012" },
        { 9, "i9" },
        { 10, "i10" },
        { 99, "i99" },
        { 100, "i100" },
        { -100, "i-100" },
        { int.MinValue, "i-2147483648" },
        { 4294967295L, "i4294967295" },
        { 4294967296L, "i4294967296" },
        { long.MaxValue, "i9223372036854775807" },
        { long.MinValue, "i-9223372036854775808" },
        { (byte)200, "i200" },
        { true, "t" },
        { false, "f" },
        { 1.5f, "d1.5" },
        { 0.1f, "d0.1" },
        { 1e20f, "d1E+20" },
        { -2.5d, "d-2.5" },
        { 1.0 / 3, "d0.333333333333333" },
        { float.NaN, "k" },
        { float.NegativeInfinity, "m" },
        { double.PositiveInfinity, "p" },
        { "", "y0:" },
        { "kit/user.ping", "y15:kit%2Fuser.ping" },
        { "a b+c", "y9:a%20b%2Bc" },
        { "-_.~", "y4:-_.~" },
        { "é", "y6:%C3%A9" },
        { "ж😀", "y18:%D0%B6%F0%9F%98%80" },
        { 'q', "y1:q" },
        { new byte[] { 1, 2, 3 }, "s4:AQID" },
        { new byte[] { 0xfb, 0xff }, "s3:%:8" },
        { new byte[0], "s0:" },
        { new List<object?> { 1, null, "a" }, "ai1ny1:ah" },
        { new[] { 1, 2 }, "ai1i2h" },
        { new ExpandoObject(), "og" },
        { new Dictionary<string, object?> { ["k"] = 1 }, "by1:ki1h" },
        { new Dictionary<int, object?> { [3] = "x", [-1] = null }, "q:3y1:x:-1nh" },
        { new DateTime(2026, 12, 17, 23, 42, 19), "v2026-12-17 23:42:19" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Writes_each_kind_with_its_tag(object? value, string expected) =>
        Assert.Equal(expected, HaxeSerializer.Run(value));

    /// <summary>
    /// Each expected text is plain ASCII, so its Length is also its byte count. RunUtf8 must leave
    /// exactly 7 bytes before the text and 1 after it; the slice removes both, and what they hold
    /// is not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Writes_the_same_text_as_UTF8_bytes_between_the_room_asked_for(object? value, string expected)
    {
        using var bytes = HaxeSerializer.RunUtf8(value, before: 7, after: 1);
        Assert.Equal(7 + expected.Length + 1, bytes.Length);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes.Span[7..^1]));
    }

    /// <summary>
    /// The lengths sit on both sides of the points where the written number gains a digit: 9 and
    /// 10, 99 and 100. For byte arrays it is the Base64 length that counts, so 74 bytes give 99 and
    /// 75 give 100.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(74)] // Base64 of 99 characters
    [InlineData(75)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(12345)]
    public void Writes_the_length_of_a_string_and_of_a_byte_array_in_full(int length)
    {
        Assert.Equal($"y{length}:" + new string('a', length), HaxeSerializer.Run(new string('a', length)));
        Assert.StartsWith($"s{HaxeBase64Length(length)}:", HaxeSerializer.Run(new byte[length]), StringComparison.Ordinal);
    }

    /// <summary>
    /// Length of Base64 without padding, which is bytes * 4 / 3 rounded up. One byte gives (4 + 2)
    /// / 3 = 2, two give 10 / 3 = 3 and three give 14 / 3 = 4.
    /// </summary>
    private static int HaxeBase64Length(int bytes) => (bytes * 4 + 2) / 3;

    /// <summary>
    /// Builds a separate string object with the same characters, so a key can be equal to an
    /// earlier one without being the same reference. The serializer must still write it as a
    /// reference to the first.
    /// </summary>
    private static string Copy(string key) => new(key.AsSpan());

    /// <summary>
    /// An R number is the index of a string among the distinct strings written so far, counted from
    /// 0. In the first case "a" is 0 and "b" is 1, so later rows write R0 and R1 whichever string
    /// object holds the key.
    /// </summary>
    public static TheoryData<object?, string> KeyCases => new()
    {
        // equal keys that are other strings, before and after rows whose keys are remembered
        {
            new List<object?>
            {
                new ExpandoObject { ["a"] = 1, ["b"] = 2 }, new ExpandoObject { ["a"] = 3, ["b"] = 4 }, new ExpandoObject { ["a"] = 5, ["b"] = 6 },
                new ExpandoObject { [Copy("a")] = 7, [Copy("b")] = 8 }, new ExpandoObject { ["a"] = 9, ["b"] = 10 }, new ExpandoObject { ["a"] = 11, ["b"] = 12 },
            },
            "aoy1:ai1y1:bi2goR0i3R1i4goR0i5R1i6goR0i7R1i8goR0i9R1i10goR0i11R1i12gh"
        },
        // a key first written as a value
        {
            new List<object?> { new ExpandoObject { ["k"] = "a" }, new ExpandoObject { ["a"] = 1 } },
            "aoy1:ky1:agoR1i1gh"
        },
        // rows of different shapes
        {
            new List<object?>
            {
                // The fourth row has its keys in the other order and must write R1 before R0. The
                // fifth brings in "c" as string 2, and the last returns to the first shape.
                new ExpandoObject { ["a"] = 1, ["b"] = 2 }, new ExpandoObject { ["a"] = 3, ["b"] = 4 }, new ExpandoObject { ["a"] = 5, ["b"] = 6 },
                new ExpandoObject { ["b"] = 7, ["a"] = 8 }, new ExpandoObject { ["c"] = 9 }, new ExpandoObject { ["a"] = 10, ["b"] = 11 },
            },
            "aoy1:ai1y1:bi2goR0i3R1i4goR0i5R1i6goR1i7R0i8goy1:ci9goR0i10R1i11gh"
        },
        // maps and lists nested in maps
        {
            new ExpandoObject { ["a"] = new ExpandoObject { ["b"] = new ExpandoObject { ["a"] = 1 } }, ["b"] = new List<object?> { new ExpandoObject { ["a"] = 2 } } },
            "oy1:aoy1:boR0i1ggR1aoR0i2ghg"
        },
        // maps nested deeper than the key banks
        {
            new ExpandoObject { ["x"] = new ExpandoObject { ["x"] = new ExpandoObject { ["x"] = new ExpandoObject { ["x"] = new ExpandoObject { ["x"] = new ExpandoObject { ["y"] = 1 } } } } } },
            "oy1:xoR0oR0oR0oR0oy1:yi1gggggg"
        },
        // string-keyed dictionaries beside maps
        {
            new List<object?> { new Dictionary<string, object?> { ["a"] = 1 }, new ExpandoObject { ["a"] = 2 }, new Dictionary<string, object?> { [Copy("a")] = 3 } },
            "aby1:ai1hoR0i2gbR0i3hh"
        },
        // rows with more keys than the key places
        { WideRows(4), WideRowsText(4) },
    };

    /// <summary>
    /// Builds rows that share the same 40 key objects in the same order. Each value in a row is the
    /// row's number, so no string other than a key takes an index.
    /// </summary>
    private static List<object?> WideRows(int rows)
    {
        var keys = Enumerable.Range(0, 40).Select(i => "k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var list = new List<object?>();
        for (var row = 0; row < rows; row++)
        {
            var map = new ExpandoObject();
            foreach (var key in keys)
            {
                map[key] = row;
            }
            list.Add(map);
        }
        return list;
    }

    /// <summary>
    /// Builds the expected text for WideRows independently of the serializer.
    /// </summary>
    private static string WideRowsText(int rows)
    {
        var text = new System.Text.StringBuilder("a");
        for (var row = 0; row < rows; row++)
        {
            text.Append('o');
            for (var i = 0; i < 40; i++)
            {
                // Only row 0 spells its keys out, with length 2 for k0 to k9 and 3 from k10 on.
                // Later rows use R with the key's position, which equals its string index because
                // the values are integers. Row 0 holds the value 0, hence "z" instead of "i0".
                text.Append(row == 0 ? $"y{(i < 10 ? 2 : 3)}:k{i}" : $"R{i}").Append(row == 0 ? "z" : $"i{row}");
            }
            text.Append('g');
        }
        return text.Append('h').ToString();
    }

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Writes_each_key_as_its_first_appearance_or_a_reference_to_it(object? value, string expected)
    {
        Assert.Equal(expected, HaxeSerializer.Run(value));
        Assert.Equal(expected, HaxeSerializer.Run(value)); // again, on the thread's reused serializer
    }

    [Fact]
    public void Long_and_escaped_keys_and_values_that_outgrow_the_buffer_within_a_map_are_written_whole()
    {
        var plain = new string('a', 1000);
        var escaped = new string('é', 300);
        // Each é is two UTF-8 bytes and each byte takes three characters as an escape, so 300 of
        // them give the 1800 in the expected text.
        var escapedText = string.Concat(Enumerable.Repeat("%C3%A9", 300));
        var map = new ExpandoObject { [plain] = 1.5f, [escaped] = plain, ["x"] = escaped + "v", ["n"] = 12345L };
        // The value of the second key is the first key's string, so it is written R0. The string
        // ending in "v" differs from the escaped key and is therefore written in full, with length
        // 1801.
        var expected = $"oy1000:{plain}d1.5y1800:{escapedText}R0y1:xy1801:{escapedText}vy1:ni12345g";

        Assert.Equal("n", HaxeSerializer.Run(null)); // the next run starts from a small buffer
        Assert.Equal(expected, HaxeSerializer.Run(map));
        Assert.Equal("n", HaxeSerializer.Run(null));
        // With no room asked for, the bytes hold the text alone. Decoding as ASCII is enough
        // because é has been escaped.
        using var bytes = HaxeSerializer.RunUtf8(map);
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(bytes.Span));
    }

    [Fact]
    public void A_key_remembered_by_one_run_is_written_afresh_by_the_next()
    {
        var rows = new List<object?> { new ExpandoObject { ["a"] = 1 }, new ExpandoObject { ["a"] = 1 }, new ExpandoObject { ["a"] = 1 } };
        Assert.Equal("aoy1:ai1goR0i1goR0i1gh", HaxeSerializer.Run(rows));
        // Here "x" takes index 0 and "a" index 1. Were "a" still remembered from the run before,
        // it would come out as R0, which now names "x".
        Assert.Equal("ay1:xoy1:ai1gh", HaxeSerializer.Run(new List<object?> { "x", new ExpandoObject { ["a"] = 1 } }));
    }

    [Fact]
    public void Strings_of_earlier_runs_are_not_references_in_later_ones_over_many_runs()
    {
        for (var run = 0; run < 600; run++)
        {
            // The number of fillers goes 0, 1, 2 and round again, so the index of "y" changes from
            // run to run and a number kept from the previous run would be wrong.
            var fillers = Enumerable.Range(0, run % 3).Select(i => "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var list = new List<object?>(fillers) { "y", "y", "f2" };
            // With two fillers the text is ay2:f0y2:f1y1:yR2y2:f2h. "f2" ends each list but is
            // never a filler, so it must be written in full although the run before wrote it too.
            var expected = "a" + string.Concat(fillers.Select(f => "y2:" + f)) + $"y1:yR{fillers.Count}y2:f2h";
            Assert.Equal(expected, HaxeSerializer.Run(list));
        }
    }

    [Fact]
    public void Random_lists_of_rows_with_shared_and_copied_keys_read_back_as_written()
    {
        var random = new Random(20261225);
        string[] pool = ["id", "name", "value", "weight", "x"];
        for (var i = 0; i < 300; i++)
        {
            var rows = new List<object?>();
            for (var row = random.Next(8); row > 0; row--)
            {
                var map = new ExpandoObject();
                // Up to five entries are drawn from five keys, so a key may be drawn twice and
                // overwrite its value. Rows thus differ in size, order and keys.
                for (var entry = random.Next(6); entry > 0; entry--)
                {
                    var key = pool[random.Next(pool.Length)];
                    // About a third of the keys are copies, equal in text only. Some values come
                    // from the same pool as the keys, so strings are also shared between keys and
                    // values.
                    map[random.Next(3) == 0 ? Copy(key) : key] = random.Next(4) switch
                    {
                        0 => pool[random.Next(pool.Length)],
                        1 => RandomValues.Tree(random, 2),
                        _ => random.Next(1000),
                    };
                }
                rows.Add(map);
            }
            Assert.Equal(ValueShape.Of(rows), ValueShape.Of(HaxeUnserializer.Run(HaxeSerializer.Run(rows))));
        }
    }

    [Fact]
    public void Escapes_exactly_the_characters_outside_letters_digits_and_dash_underscore_dot_tilde_at_every_place()
    {
        // Neighbours of each allowed range, and characters above ASCII whose low byte is an allowed one.
        const string Outside = "@[`{/,:^ \u007F\u0141\u012D\u015F\u017E\u00C1é";
        for (var length = 1; length <= 33; length++)
        {
            for (var at = 0; at < length; at++)
            {
                foreach (var c in Outside.Concat("Az09-_.~"))
                {
                    var text = new string('a', at) + c + new string('z', length - at - 1);
                    // Uri.EscapeDataString serves as the yardstick, as it leaves just letters,
                    // digits and - _ . ~ unescaped. For length 3 and place 1, "a@z" must give
                    // y5:a%40z.
                    var escaped = Uri.EscapeDataString(text);
                    Assert.Equal($"y{escaped.Length}:{escaped}", HaxeSerializer.Run(text));
                }
            }
        }
    }

    [Fact]
    public void Writes_a_request_map_with_escaped_lengths()
    {
        var request = new ExpandoObject { ["messageType"] = "kit/user.ping", ["_requestID"] = 1 };
        Assert.Equal("oy11:messageTypey15:kit%2Fuser.pingy10:_requestIDi1g", HaxeSerializer.Run(request));
    }

    [Fact]
    public void Writes_repeated_strings_as_references_shared_between_keys_and_values()
    {
        var map = new ExpandoObject { ["a"] = "b", ["b"] = new List<object?> { "a", "c", "c" } };
        // Keys and values share one numbering in the order written: "a" is 0, "b" is 1 as a value
        // and returns as the key R1, then "a" is R0 and "c" is 2.
        Assert.Equal("oy1:ay1:bR1aR0y1:cR2hg", HaxeSerializer.Run(map));
    }

    [Theory]
    [InlineData(0)] // strings that differ only where the table's hash does not look, so that they all collide
    [InlineData(12)]
    public void Every_repeated_string_is_found_however_many_strings_collide(int sameEnds)
    {
        var strings = Enumerable.Range(0, 300)
            .Select(i => new string('a', sameEnds) + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + new string('z', sameEnds + 20))
            .ToList();
        var list = new List<object?>(strings);
        // The second half repeats the strings backwards, so the references must run down from R299
        // to R0.
        list.AddRange(strings.AsEnumerable().Reverse());

        // The second pass repeats the work on the reused serializer and must find the strings just
        // as well.
        for (var run = 0; run < 2; run++)
        {
            var text = HaxeSerializer.Run(list);
            Assert.EndsWith("R2R1R0h", text, StringComparison.Ordinal);
            // None of the strings contains a y, so the number of y characters is the number of
            // strings written in full, one for each of the 300.
            Assert.Equal(300, text.Split('y').Length - 1);
            Assert.Equal(list, (List<object?>)HaxeUnserializer.Run(text)!);
        }
    }

    [Fact]
    public void Refuses_values_it_cannot_write_and_structures_that_contain_themselves()
    {
        Assert.Throws<ArgumentException>(() => HaxeSerializer.Run(new object()));
        // A list that holds itself would otherwise be followed without end. The refusal must be an
        // ArgumentException that the caller can catch.
        var loop = new List<object?>();
        loop.Add(loop);
        Assert.Throws<ArgumentException>(() => HaxeSerializer.Run(loop));
    }

    [Fact]
    public void Writes_a_convertable_as_its_map() =>
        Assert.Equal("oy1:xi2g", HaxeSerializer.Run(new Point()));

    [Fact]
    public void With_the_cache_on_repeated_containers_are_written_as_references_the_reader_resolves()
    {
        var shared = new ExpandoObject { ["v"] = 1 };
        var bytes = new byte[] { 9 };
        var root = new ExpandoObject { ["a"] = shared, ["b"] = new List<object?> { bytes, shared, bytes } };
        var serializer = new HaxeSerializer(new System.Text.StringBuilder(), useCache: true);
        serializer.Serialize(root);
        var text = serializer.ToString();

        // Containers are numbered as they are first written, apart from strings: root is 0, shared
        // 1, the list 2 and the byte array 3. Byte arrays count too, which is why the second one
        // is r3.
        Assert.Equal("oy1:aoy1:vi1gy1:bas2:CQr1r3hg", text);
        var back = (ExpandoObject)HaxeUnserializer.Run(text)!;
        var list = (List<object?>)back["b"]!;
        // Equal contents would not be enough: the reader must hand out the same object for a
        // reference as for its first appearance.
        Assert.Same(back["a"], list[1]);
        Assert.Same(list[0], list[2]);
    }

    [Fact]
    public void Each_run_starts_afresh_even_after_a_failed_or_nested_run()
    {
        var loop = new List<object?>();
        loop.Add(loop);
        // This run stops after "a" and "x" have been remembered. The next one must still write
        // both in full.
        Assert.Throws<ArgumentException>(() => HaxeSerializer.Run(new ExpandoObject { ["a"] = "x", ["b"] = loop }));

        Assert.Equal("oy1:ay1:xg", HaxeSerializer.Run(new ExpandoObject { ["a"] = "x" }));
        // The inner run happens while the outer one is under way and must not disturb its strings.
        // It spells "x" out under its own numbering, and the outer run still finds its own "x" at
        // R0. The inner text oy1:ay1:xg has 10 characters, and its two escaped colons make it 14.
        Assert.Equal("ay1:xoy5:innery14:oy1%3Aay1%3AxggR0h", HaxeSerializer.Run(new List<object?> { "x", new NestedRun(), "x" }));
    }

    /// <summary>
    /// Calls HaxeSerializer.Run from inside the conversion, which the serializer invokes in the
    /// middle of another run.
    /// </summary>
    private sealed class NestedRun : IExpandoObjectConvertable
    {
        public ExpandoObject ConvertToExpandoObject() => new() { ["inner"] = HaxeSerializer.Run(new ExpandoObject { ["a"] = "x" }) };
    }

    private sealed class Point : IExpandoObjectConvertable
    {
        public ExpandoObject ConvertToExpandoObject() => new() { ["x"] = 2 };
    }
}
