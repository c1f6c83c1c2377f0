using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Brannok.Bench.Window;

/// <summary>
/// The game's window beside the smallest Raylib-cs program that opens the same 540x960 window and fills it with one
/// gradient each frame, each a process of its own started the same way (run under Xvfb: software GL). Start to first
/// frame is the benchmark's own time; CPU per frame, over <see cref="FRAMES"/> frames paced at 60 a second with level 1
/// playing on a fresh start, is the column the programs' own figures fill.
/// </summary>
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WindowBenchmarks
{
    public const int FRAMES = 240;

    [GlobalSetup(Target = nameof(PeerFrames))]
    public void ClearPeer() => CpuPerFrameRecord.Clear(nameof(PeerFrames));

    [GlobalSetup(Target = nameof(GameFrames))]
    public void ClearGame() => CpuPerFrameRecord.Clear(nameof(GameFrames));

    [Benchmark(Baseline = true), BenchmarkCategory("start to first frame")]
    public int PeerFirstFrame() => WindowProgram.Peer.UntilFirstFrame();

    [Benchmark, BenchmarkCategory("start to first frame")]
    public int GameFirstFrame() => WindowProgram.Game.UntilFirstFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("frames")]
    public void PeerFrames() => CpuPerFrameRecord.Add(nameof(PeerFrames), WindowProgram.Peer.CpuPerFrame(FRAMES));

    [Benchmark, BenchmarkCategory("frames")]
    public void GameFrames() => CpuPerFrameRecord.Add(nameof(GameFrames), WindowProgram.Game.CpuPerFrame(FRAMES));

    /// <summary>Each invocation is a whole program run: a few of them, no unrolling.</summary>
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(8)
                .WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new CpuPerFrameColumn());
        }
    }
}
