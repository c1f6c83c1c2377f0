using BenchmarkDotNet.Attributes;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Codecs;

/// <summary>Our Haxe writer and reader on a typical request map and on a ~100 KB attribute list.</summary>
[Config(typeof(CodecBenchmarkConfig))]
public class HaxeCodecBenchmarks
{
    private string _text = "";
    private ExpandoObject _map = new();

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        _map = CodecDocuments.Map(Document, HaxeSerializer.Run);
        _text = HaxeSerializer.Run(_map);
    }

    [Benchmark]
    public string HaxeWrite() => HaxeSerializer.Run(_map);

    [Benchmark]
    public object? HaxeRead() => HaxeUnserializer.Run(_text);
}
