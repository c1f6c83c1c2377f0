using BenchmarkDotNet.Attributes;
using Kavra.Core.Dynamic;
using Kavra.Core.MessagePack;
using MessagePack;

namespace Brannok.Bench.Codecs;

/// <summary>
/// Our MessagePack encoder and decoder against MessagePack-CSharp's dynamic (object) formatter in the same run,
/// each on its own tree of the same message (ours: <see cref="MPackMap"/>; the peer: dictionaries of objects),
/// on a typical request and on a ~100 KB attribute list. "OursDecodeToMap" adds the conversion to the dynamic
/// map the service client delivers. (The outgoing conversion leaves maps inside lists out, so the trees here are
/// built whole from the document instead.)
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MessagePackCodecBenchmarks
{
    private MPackMap _ours = [];
    private Dictionary<object, object?> _peer = [];
    private byte[] _bytes = [];

    [Params(CodecDocuments.Small, CodecDocuments.Large)]
    public string Document { get; set; } = CodecDocuments.Small;

    [GlobalSetup]
    public void Setup()
    {
        _ours = (MPackMap)Tree(CodecDocuments.Map(Document, map => new string('x', MPackEncoder.Encode(Tree(map)).Length)))!;
        _peer = PeerTree(_ours);
        _bytes = MPackEncoder.Encode(_ours);
    }

    [Benchmark(Baseline = true)]
    public byte[] PeerEncode() => MessagePackSerializer.Serialize<object>(_peer);

    [Benchmark]
    public byte[] OursEncode() => MPackEncoder.Encode(_ours);

    [Benchmark]
    public object PeerDecode() => MessagePackSerializer.Deserialize<object>(_bytes);

    [Benchmark]
    public object? OursDecode() => MPackDecoder.Decode(_bytes);

    [Benchmark]
    public ExpandoObject OursDecodeToMap() => MPackConversion.ToExpandoObject((MPackMap)MPackDecoder.Decode(_bytes)!);

    private static object? Tree(object? value)
    {
        switch (value)
        {
            case ExpandoObject map:
                var tree = new MPackMap(map.Count);
                foreach (var (key, entry) in map)
                {
                    tree.Add(key, Tree(entry));
                }
                return tree;
            case System.Collections.IList list and not byte[]:
                var array = new MPackArray(list.Count);
                foreach (var element in list)
                {
                    array.Add(Tree(element));
                }
                return array;
            default:
                return value;
        }
    }

    private static Dictionary<object, object?> PeerTree(MPackMap map) =>
        map.ToDictionary(entry => entry.Key!, entry => PeerValue(entry.Value));

    private static object? PeerValue(object? value) => value switch
    {
        MPackMap map => PeerTree(map),
        MPackArray array => array.Select(PeerValue).ToArray(),
        _ => value,
    };
}
