/*
 * Feeds the decoder 150,000 texts per mode, made from the seeds and an alphabet of JSON
 * characters, and allows two outcomes: a value or a JSONParseException. Any other exception fails
 * the test and shows the text that caused it.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.Json;
using Kavra.Core.Tests.Haxe;

namespace Kavra.Core.Tests.Core;

public class JSONFuzzTests
{
    private static readonly string[] Seeds =
    [
        "{\"a\":1,\"b\":[true,null,\"x\"],\"c\":{\"d\":-2.5}}",
        "[1e5,-0.25,0,\"\\u00e9\\n\\\"\",{},[],[[]],false]",
        "/* c */ {\"k\" : [ 1 , 2 ] } // end",
        "{\"list\":[{\"id\":1,\"name\":\"coins\",\"value\":\"100\"},{\"id\":2,\"v\":0x1F,}],}",
        "NaN",
        "\"\\ud83d\\ude00\"",
    ];

    public static TheoryData<bool> Modes => new() { true, false };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Any_text_yields_a_value_or_the_readers_error(bool strict)
    {
        // Fixed Random seeds 0 to 49 build the same trees on each run, so a failure can be
        // repeated.
        var seeds = Seeds.Concat(Enumerable.Range(0, 50).Select(i => ExpandoObject.ConvertToJSONString(RandomValues.Tree(new Random(i), 4))));
        foreach (var text in new FuzzInputs(strict ? 1 : 2, "{}[],:\"\\/*-+.0123456789eEtrufalsnNxX \n\t\0u", [.. seeds]).Take(150_000))
        {
            object? value;
            try
            {
                value = new JSONDecoder(text, strict).getValue();
            }
            catch (JSONParseException)
            {
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} for input \"{text}\": {e.Message}");
                return;
            }
            // Each accepted value must also be writable; this call is outside the try, so its
            // exceptions fail the test directly.
            ExpandoObject.ConvertToJSONString(value);
        }
    }
}
