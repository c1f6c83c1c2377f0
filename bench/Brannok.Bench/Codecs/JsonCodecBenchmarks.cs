using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kavra.Core.Dynamic;
using Kavra.Core.Json;

namespace Brannok.Bench.Codecs;

/// <summary>
/// Our JSON reader and writer against System.Text.Json's JsonNode on the same text. JsonNode.Parse builds its
/// nodes lazily, so the fair comparison with our reader (which builds the whole tree) is parse-and-materialise.
/// </summary>
[Config(typeof(CodecBenchmarkConfig))]
public class JsonCodecBenchmarks
{
    private string text = "";
    private ExpandoObject map = new();
    private JsonNode node = new JsonObject();

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        text = CodecDocuments.Json(Document);
        map = ExpandoObject.FromJSONString(text)!;
        node = JsonNode.Parse(text)!;
        Materialise(node);
    }

    [Benchmark(Baseline = true)]
    public object? KavraRead() => new JSONDecoder(text, true).getValue();

    [Benchmark]
    public object? JsonNodeParseAndMaterialise()
    {
        var parsed = JsonNode.Parse(text)!;
        Materialise(parsed);
        return parsed;
    }

    [Benchmark]
    public object? JsonNodeParseLazy() => JsonNode.Parse(text);

    [Benchmark]
    public string KavraWrite() => map.ToJSONString();

    [Benchmark]
    public string JsonNodeWrite() => node.ToJsonString();

    /// <summary>Touches every node and leaf value, which makes JsonNode build the tree it defers.</summary>
    private static int Materialise(JsonNode? current) => current switch
    {
        JsonObject obj => obj.Sum(pair => Materialise(pair.Value)) + 1,
        JsonArray array => array.Sum(Materialise) + 1,
        JsonValue value => value.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>().Length : 1,
        _ => 0,
    };
}
