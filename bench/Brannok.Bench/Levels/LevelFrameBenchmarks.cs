using BenchmarkDotNet.Attributes;
using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;
using Brannok.Game.Level;

namespace Brannok.Bench.Levels;

/// <summary>
/// One headless frame while a level plays its story (animator, props, speech bubbles, listeners), and
/// the render queue the window would draw from that frame.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private EngineRuntime? _runtime;

    [Params(1, 12)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LevelContentTypes.RegisterAll();
        _runtime = new EngineRuntime();
        using var scope = _runtime.MakeCurrent();
        AssetBundle.Load(BenchLevels.BundlePath(Level));
        _runtime.Scenes.LoadScene("LoadableLevel" + Level);
        // Into the first stage's idle loop, where the level waits for the player.
        _runtime.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _runtime!.RunFrame();

    [Benchmark]
    public int RenderQueue() => RenderQueueBuilder.Build(_runtime!).Commands.Count;
}
