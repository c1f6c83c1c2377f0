/*
 * Sets up the codec benchmarks' memory figures and their MB/s column. LengthOf supplies that
 * column with the document's length, looked up in tables filled once by encoding both documents in
 * each format.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Brannok.Bench.Codecs;

/// <summary>Memory diagnoser plus a throughput column computed from the "Document" parameter's text length.</summary>
internal sealed class CodecBenchmarkConfig : ManualConfig
{
    private static readonly Dictionary<string, int> JsonLengths = new()
    {
        [CodecDocuments.Small] = CodecDocuments.Json(CodecDocuments.Small).Length,
        [CodecDocuments.Large] = CodecDocuments.Json(CodecDocuments.Large).Length,
    };

    private static readonly Dictionary<string, int> HaxeLengths = new()
    {
        [CodecDocuments.Small] = CodecDocuments.Haxe(CodecDocuments.Small).Length,
        [CodecDocuments.Large] = CodecDocuments.Haxe(CodecDocuments.Large).Length,
    };

    public CodecBenchmarkConfig()
    {
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(new ThroughputColumn(LengthOf));
    }

    private static int LengthOf(BenchmarkCase benchmarkCase)
    {
        var document = (string)benchmarkCase.Parameters["Document"];
        // Only HaxeCodecBenchmarks is measured by its Haxe text; a class of any other type gets
        // the JSON length. A document name absent from the chosen table throws.
        var lengths = benchmarkCase.Descriptor.Type == typeof(HaxeCodecBenchmarks) ? HaxeLengths : JsonLengths;
        return lengths[document];
    }
}
