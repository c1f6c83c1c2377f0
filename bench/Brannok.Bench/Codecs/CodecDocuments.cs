/*
 * Builds the small request and the large attribute list that the codec benchmarks encode and
 * decode. Map picks the document and takes a measure function, so the large one grows until its
 * text in the caller's own format is long enough; Json and Haxe pass their own writer and return
 * the text.
 */
using System.Globalization;
using System.Text;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Codecs;

/// <summary>The documents both sides of each benchmark read and write, built from a fixed seed.</summary>
internal static class CodecDocuments
{
    public const string Small = "small";
    public const string Large = "large";

    private static readonly string[] AttributeKeys =
    [
        "lastOpenedLevel", "currentLevel", "coins", "ownedItems", "equipedItems", "prizeStreak", "policyAccepted", "vibration",
    ];

    /// <summary>A typical request: message type, request id and a few parameters.</summary>
    private static ExpandoObject SmallRequest() => new()
    {
        ["messageType"] = "kit/attr.set",
        ["_requestID"] = 17,
        ["params"] = new ExpandoObject { ["key"] = "coins", ["value"] = "1250", ["merge"] = false },
    };

    public const int LargeCharacters = 100_000;

    /// <summary>An answer carrying a player's attribute list whose text, as <paramref name="measure"/> writes it, is about <see cref="LargeCharacters"/> long.</summary>
    private static ExpandoObject AttributeList(Func<ExpandoObject, string> measure)
    {
        // A new generator with the same seed on each call makes the lists for different formats
        // agree entry by entry; only their number of entries can differ.
        var random = new Random(2026);
        var attributes = new List<object?>();
        var answer = new ExpandoObject
        {
            ["messageType"] = "kit/attr.getAll",
            ["_requestID"] = 3,
            ["errorCode"] = "ok",
            ["attrs"] = attributes,
        };
        var index = 0;
        // The whole answer is encoded again after each batch of 50, so the text passes the limit
        // by less than one batch. This relies on the answer holding the same list that the loop
        // adds to.
        while (measure(answer).Length < LargeCharacters)
        {
            for (var i = 0; i < 50; i++, index++)
            {
                attributes.Add(new ExpandoObject
                {
                    ["key"] = AttributeKeys[index % AttributeKeys.Length] + "_" + index.ToString(CultureInfo.InvariantCulture),
                    ["value"] = RandomValueText(random),
                    ["version"] = random.Next(1, 5000),
                    ["updated"] = 1_766_000_000L + random.Next(1_000_000),
                    ["weight"] = (float)Math.Round(random.NextDouble() * 100, 2),
                    ["synced"] = random.Next(2) == 0,
                });
            }
        }
        return answer;
    }

    /// <summary>
    /// Any name other than Small gives the large document, and the small one ignores the measure.
    /// </summary>
    public static ExpandoObject Map(string document, Func<ExpandoObject, string> measure) =>
        document == Small ? SmallRequest() : AttributeList(measure);

    public static string Json(string document) => ExpandoObject.ConvertToJSONString(Map(document, map => map.ToJSONString()));

    public static string Haxe(string document) => HaxeSerializer.Run(Map(document, HaxeSerializer.Run));

    private static string RandomValueText(Random random)
    {
        var builder = new StringBuilder();
        // The upper bound is exclusive, so a text has 4 to 23 letters.
        for (var length = random.Next(4, 24); length > 0; length--)
        {
            builder.Append((char)('a' + random.Next(26)));
        }

        return builder.ToString();
    }
}
