using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kavra.Core.Dynamic;
using Kavra.Core.Json;

namespace Brannok.Bench.Codecs;

/// <summary>
/// Our JSON reader and writer against System.Text.Json on the same text. JsonNode.Parse builds its nodes lazily, so
/// the fair comparison with our reader (which builds the whole tree) is parse-and-materialise; JsonDocument.Parse
/// builds no tree at all (an index into the text), the floor our full tree is held to.
/// </summary>
[Config(typeof(CodecBenchmarkConfig))]
public class JsonCodecBenchmarks
{
    private string _text = "";
    private ExpandoObject _map = new();
    private JsonNode _node = new JsonObject();

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        _text = CodecDocuments.Json(Document);
        _map = ExpandoObject.FromJSONString(_text)!;
        _node = JsonNode.Parse(_text)!;
        Materialise(_node);
    }

    [Benchmark(Baseline = true)]
    public object? KavraRead() => new JSONDecoder(_text, true).getValue();

    [Benchmark]
    public object? JsonNodeParseAndMaterialise()
    {
        var parsed = JsonNode.Parse(_text)!;
        Materialise(parsed);
        return parsed;
    }

    [Benchmark]
    public object? JsonNodeParseLazy() => JsonNode.Parse(_text);

    [Benchmark]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_text);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public string KavraWrite() => _map.ToJSONString();

    [Benchmark]
    public string JsonNodeWrite() => _node.ToJsonString();

    /// <summary>Touches every node and leaf value, which makes JsonNode build the tree it defers.</summary>
    private static int Materialise(JsonNode? current) => current switch
    {
        JsonObject obj => obj.Sum(pair => Materialise(pair.Value)) + 1,
        JsonArray array => array.Sum(Materialise) + 1,
        JsonValue value => value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>().Length : 1,
        _ => 0,
    };
}
