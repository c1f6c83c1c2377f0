using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brannok.DevBackend;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Network;

/// <summary>
/// The game server's own work for one "dev/echo", without sockets: from the request's bytes to the answer's frame.
/// Answered from the bytes (what the server does with an echo) beside the same request decoded, routed and written
/// (what it does with any other request, and did with echoes too). With it, in the same run, what the part of an
/// answer's compression that could be saved costs: setting up and ending one zlib stream (a one-byte payload).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EchoAnswerBenchmark
{
    private DevBackendHost _backend = null!;
    private readonly BenchConnection _connection = new();
    private byte[] _request = [];
    private readonly MemoryStream _deflated = new();

    /// <summary>Characters of the echoed data, as in <see cref="GameClientRoundTripBenchmark"/>.</summary>
    [Params(16, 4096)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new DevBackendHost(new DevBackendOptions());
        var request = new ExpandoObject { ["messageType"] = GameMessages.ECHO, ["data"] = GameClientRoundTripBenchmark.RandomText(PayloadSize), ["_requestID"] = 1234 };
        _request = Encoding.UTF8.GetBytes(HaxeSerializer.Run(request));
        if (EchoAnswer.TryWrite(_backend.Game.Router, _connection, _request) is not { } answer)
        {
            throw new InvalidOperationException("The echo is not answered from its bytes.");
        }

        answer.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true), BenchmarkCategory("answer")]
    public int DecodedAnswer()
    {
        using var answer = _backend.Game.AnswerTo(_connection, RequestDecoder.TryDecode(_request));
        return answer.TcpFrame.Length;
    }

    [Benchmark, BenchmarkCategory("answer")]
    public int AnswerFromBytes()
    {
        using var answer = _backend.Game.AnswerTo(_connection, _request);
        return answer.TcpFrame.Length;
    }

    [Benchmark, BenchmarkCategory("zlib")]
    public long NewZlibStream()
    {
        _deflated.SetLength(0);
        using (var zlib = new ZLibStream(_deflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.WriteByte(1);
        }

        return _deflated.Length;
    }

    private sealed class BenchConnection : WireConnection
    {
        internal override Task SendAsync(AnswerPayload payload)
        {
            payload.Dispose();
            return Task.CompletedTask;
        }

        internal override void Abort()
        {
        }
    }
}
