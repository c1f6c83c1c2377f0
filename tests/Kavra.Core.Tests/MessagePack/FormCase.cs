/*
 * Holds the expected MessagePack bytes for a set of values, mostly chosen on both sides of each
 * point where the encoding changes form. Build starts from hand-written rows and then adds
 * generated strings, binaries, arrays and maps whose headers are literal but whose bodies are
 * computed. The result is built once, when the type is initialized, and the tests share the same
 * instances, so a test must not change a Value or Bytes it takes from here. Hex is also used by
 * the other tests to write their inputs.
 */
using System.Text;
using Kavra.Core.MessagePack;

namespace Kavra.Core.Tests.MessagePack;

/// <summary>
/// One row of the table of forms: a value, the bytes it must be written as, and whether a general MessagePack
/// encoder writes the decoded value the same way (false where this system deliberately takes another form).
/// </summary>
public sealed record FormCase(string Name, object? Value, byte[] Bytes, bool Canonical)
{
    /// <summary>
    /// Replaces the text a record generates from its members, so a case is named by its label in
    /// test output and failure messages.
    /// </summary>
    public override string ToString() => Name;

    public static IReadOnlyList<FormCase> All { get; } = Build();

    /// <summary>
    /// Signed values from 0 up take the shortest unsigned form up to 4294967295 and the signed
    /// 64-bit form (D3) beyond it. The lowest value of a signed width moves up one form: -127 is D0
    /// 81, but -128 is D1 FF 80. Unsigned types and char take the 64-bit form CF even when small,
    /// so ushort 7 fills nine bytes. Canonical is false where a shorter or different form would be
    /// the usual choice; ulong max stays true because only CF can hold it.
    /// </summary>
    private static List<FormCase> Build()
    {
        List<FormCase> cases =
        [
            new("nil", null, Hex("C0"), true),
            new("false", false, Hex("C2"), true),
            new("true", true, Hex("C3"), true),
            new("int 0", 0, Hex("00"), true),
            new("int 5", 5, Hex("05"), true),
            new("sbyte 127", (sbyte)127, Hex("7F"), true),
            new("int 128", 128, Hex("CC 80"), true),
            new("int 200", 200, Hex("CC C8"), true),
            new("short 255", (short)255, Hex("CC FF"), true),
            new("int 256", 256, Hex("CD 01 00"), true),
            new("int 65535", 65535, Hex("CD FF FF"), true),
            new("int 65536", 65536, Hex("CE 00 01 00 00"), true),
            new("long 4294967295", 4294967295L, Hex("CE FF FF FF FF"), true),
            new("long 4294967296", 4294967296L, Hex("D3 00 00 00 01 00 00 00 00"), false),
            new("long max", long.MaxValue, Hex("D3 7F FF FF FF FF FF FF FF"), false),
            new("int -1", -1, Hex("FF"), true),
            new("int -31", -31, Hex("E1"), true),
            new("int -32", -32, Hex("D0 E0"), false),
            new("int -127", -127, Hex("D0 81"), true),
            new("int -128", -128, Hex("D1 FF 80"), false),
            new("short -32767", (short)-32767, Hex("D1 80 01"), true),
            new("int -32768", -32768, Hex("D2 FF FF 80 00"), false),
            new("int -2147483647", -2147483647, Hex("D2 80 00 00 01"), true),
            new("int min", int.MinValue, Hex("D3 FF FF FF FF 80 00 00 00"), false),
            new("long min", long.MinValue, Hex("D3 80 00 00 00 00 00 00 00"), true),
            new("ushort 7", (ushort)7, Hex("CF 00 00 00 00 00 00 00 07"), false),
            new("byte 0", (byte)0, Hex("CF 00 00 00 00 00 00 00 00"), false),
            new("uint 65536", 65536u, Hex("CF 00 00 00 00 00 01 00 00"), false),
            new("ulong max", ulong.MaxValue, Hex("CF FF FF FF FF FF FF FF FF"), true),
            new("char A", 'A', Hex("CF 00 00 00 00 00 00 00 41"), false),
            new("float 1.5", 1.5f, Hex("CA 3F C0 00 00"), true),
            new("double 1.5", 1.5, Hex("CB 3F F8 00 00 00 00 00 00"), true),
            new("decimal 2.5", 2.5m, Hex("CB 40 04 00 00 00 00 00 00"), true),
            new("str empty", "", Hex("A0"), true),
            new("str x", "x", Hex("A1 78"), true),
            new("str two-byte letter", "\u00e9", Hex("A2 C3 A9"), true),
        ];
        // 31 is the last length that fits in the header byte itself (A0 + 31 = BF); 32 needs a
        // separate length byte, 256 two and 65536 four.
        foreach (var (length, header) in new[] { (31, "BF"), (32, "D9 20"), (255, "D9 FF"), (256, "DA 01 00"), (65535, "DA FF FF"), (65536, "DB 00 01 00 00") })
        {
            cases.Add(new($"str of {length} bytes", new string('a', length), [.. Hex(header), .. Enumerable.Repeat((byte)'a', length)], true));
        }

        // Binary has no form with the length inside the header byte, so even an empty array takes
        // two bytes, C4 00.
        foreach (var (length, header) in new[] { (0, "C4 00"), (255, "C4 FF"), (256, "C5 01 00"), (65535, "C5 FF FF"), (65536, "C6 00 01 00 00") })
        {
            cases.Add(new($"bin of {length} bytes", Enumerable.Repeat((byte)9, length).ToArray(), [.. Hex(header), .. Enumerable.Repeat((byte)9, length)], true));
        }

        // Arrays have no form with a one-byte count, so 16 elements go straight from 9F to DC with
        // a two-byte count; maps step the same way from 8F to DE.
        foreach (var (count, header) in new[] { (0, "90"), (15, "9F"), (16, "DC 00 10"), (65535, "DC FF FF"), (65536, "DD 00 01 00 00") })
        {
            var array = new MPackArray(count);
            array.AddRange(Enumerable.Repeat<object?>(1, count));
            cases.Add(new($"array of {count}", array, [.. Hex(header), .. Enumerable.Repeat((byte)1, count)], true));
        }
        foreach (var (count, header) in new[] { (0, "80"), (15, "8F"), (16, "DE 00 10"), (65535, "DE FF FF"), (65536, "DF 00 01 00 00") })
        {
            var map = new MPackMap(count);
            var bytes = new List<byte>(Hex(header));
            for (var i = 0; i < count; i++)
            {
                var key = "k" + i;
                map.Add(key, true);
                // A one-byte string header holds only up to 31 characters; the longest key here,
                // k65535, has 6 and gives A6. Entry 0 becomes A2 6B 30 C3.
                bytes.Add((byte)(0xA0 + key.Length));
                bytes.AddRange(Encoding.ASCII.GetBytes(key));
                bytes.Add(0xC3);
            }
            cases.Add(new($"map of {count}", map, [.. bytes], true));
        }
        // The -32 inside is written D0 E0 instead of the one-byte E0, which makes the whole case
        // non-canonical.
        var nested = new MPackMap { { "t", "x" }, { "data", new MPackMap { { "list", new MPackArray { -32, 1.5f, null } } } } };
        cases.Add(new("nested map", nested, Hex("82 A1 74 A1 78 A4 64 61 74 61 81 A4 6C 69 73 74 93 D0 E0 CA 3F C0 00 00 C0"), false));
        return cases;
    }

    public static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", "", StringComparison.Ordinal));
}
