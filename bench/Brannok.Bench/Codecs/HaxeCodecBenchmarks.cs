using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brannok.Bench.Peers;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Codecs;

/// <summary>
/// Our Haxe writer and reader on a typical request map and on a ~100 KB attribute list, each beside the reference
/// Haxe serializer (the Haxe standard library's, on Node) doing the same in the same run. The reference repeats its
/// operation per command; PeerPipe is what the pipe adds to each of its figures.
/// </summary>
[Config(typeof(CodecBenchmarkConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HaxeCodecBenchmarks
{
    private const int PeerRepeats = 200;

    private string _text = "";
    private byte[] _utf8 = [];
    private ExpandoObject _map = new();
    private ReferenceHaxePeer _peer = null!;

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        _map = CodecDocuments.Map(Document, HaxeSerializer.Run);
        _text = HaxeSerializer.Run(_map);
        _utf8 = Encoding.UTF8.GetBytes(_text);
        _peer = ReferenceHaxePeer.Start();
        _peer.Load(_text);
    }

    [GlobalCleanup]
    public void Cleanup() => _peer.Dispose();

    [Benchmark, BenchmarkCategory("write")]
    public string HaxeWrite() => HaxeSerializer.Run(_map);

    /// <summary>What the client sends from: the text as UTF-8 in a pooled array, no string made.</summary>
    [Benchmark, BenchmarkCategory("write")]
    public int HaxeWriteUtf8()
    {
        using var bytes = HaxeSerializer.RunUtf8(_map);
        return bytes.Length;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PeerRepeats), BenchmarkCategory("write")]
    public int ReferenceHaxeWrite() => _peer.Write(PeerRepeats);

    [Benchmark, BenchmarkCategory("read")]
    public object? HaxeRead() => HaxeUnserializer.Run(_text);

    /// <summary>What the client reads from: the received UTF-8 bytes.</summary>
    [Benchmark, BenchmarkCategory("read")]
    public object? HaxeReadUtf8() => HaxeUnserializer.Run(_utf8);

    [Benchmark(Baseline = true, OperationsPerInvoke = PeerRepeats), BenchmarkCategory("read")]
    public int ReferenceHaxeRead() => _peer.Read(PeerRepeats);

    [Benchmark(OperationsPerInvoke = PeerRepeats), BenchmarkCategory("pipe")]
    public int PeerPipe() => _peer.Noop();
}
