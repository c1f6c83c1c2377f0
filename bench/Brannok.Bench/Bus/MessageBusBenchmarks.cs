using BenchmarkDotNet.Attributes;
using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Bench.Bus;

/// <summary>
/// The bus's snapshot send and compare-and-swap add/remove against .NET's multicast delegate (what a
/// plain C# event does) with the same handlers; plus a send through the per-runtime main bus.
/// </summary>
[MemoryDiagnoser]
public class MessageBusBenchmarks
{
    private readonly Message<int> _message = new();
    private Action<int>? _multicast;
    private Action<int> _extra = _ => { };
    private EngineRuntime? _runtime;
    private int _sum;

    [Params(1, 8)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Handlers; i++)
        {
            var weight = i;
            Action<int> handler = value => _sum += value + weight;
            _message.Receive += handler;
            _multicast += handler;
        }

        _extra = value => _sum -= value;
        _runtime = new EngineRuntime();
        for (var i = 0; i < Handlers; i++)
        {
            MainMessageBus.OnCurrencyCountChanged.Receive += value => _sum += value;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark(Baseline = true)]
    public void MulticastDelegateInvoke() => _multicast?.Invoke(1);

    [Benchmark]
    public void MessageSend() => _message.Send(1);

    /// <summary>Includes finding the current runtime's record (the runtime made in setup stays current).</summary>
    [Benchmark]
    public void MainBusSend() => MainMessageBus.OnCurrencyCountChanged.Send(1);

    [Benchmark]
    public void MulticastDelegateAddRemove()
    {
        _multicast += _extra;
        _multicast -= _extra;
    }

    [Benchmark]
    public void MessageAddRemove()
    {
        _message.Receive += _extra;
        _message.Receive -= _extra;
    }
}
