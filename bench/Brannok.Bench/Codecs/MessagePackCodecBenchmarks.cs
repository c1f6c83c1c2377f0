using BenchmarkDotNet.Attributes;
using Kavra.Core.Dynamic;
using Kavra.Core.MessagePack;
using MessagePack;

namespace Brannok.Bench.Codecs;

/// <summary>
/// Our MessagePack encoder and decoder against MessagePack-CSharp's dynamic (object) formatter in the same run,
/// each on its own tree of the same message (ours: <see cref="MPackMap"/>; the peer: dictionaries of objects),
/// on a typical request and on a ~100 KB attribute list. The "FromMap"/"ToMap" rows add the conversion from
/// and to the dynamic maps the service client actually sends and delivers.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MessagePackCodecBenchmarks
{
    private ExpandoObject _map = new();
    private MPackMap _ours = [];
    private Dictionary<object, object?> _peer = [];
    private byte[] _bytes = [];

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        _map = CodecDocuments.Map(Document, map => new string('x', MPackEncoder.Encode(MPackConversion.ToMPackMap(map)).Length));
        _ours = MPackConversion.ToMPackMap(_map);
        _peer = PeerTree(_ours);
        _bytes = MPackEncoder.Encode(_ours);
    }

    [Benchmark(Baseline = true)]
    public byte[] PeerEncode() => MessagePackSerializer.Serialize<object>(_peer);

    [Benchmark]
    public byte[] OursEncode() => MPackEncoder.Encode(_ours);

    [Benchmark]
    public byte[] OursEncodeFromMap() => MPackEncoder.Encode(MPackConversion.ToMPackMap(_map));

    [Benchmark]
    public object PeerDecode() => MessagePackSerializer.Deserialize<object>(_bytes);

    [Benchmark]
    public object? OursDecode() => MPackDecoder.Decode(_bytes);

    [Benchmark]
    public ExpandoObject OursDecodeToMap() => MPackConversion.ToExpandoObject((MPackMap)MPackDecoder.Decode(_bytes)!);

    private static Dictionary<object, object?> PeerTree(MPackMap map) =>
        map.ToDictionary(entry => entry.Key!, entry => PeerValue(entry.Value));

    private static object? PeerValue(object? value) => value switch
    {
        MPackMap map => PeerTree(map),
        MPackArray array => array.Select(PeerValue).ToArray(),
        _ => value,
    };
}
