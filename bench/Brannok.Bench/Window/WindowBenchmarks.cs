using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Brannok.Bench.Window;

/// <summary>
/// The game's window beside the smallest Raylib-cs program that opens the same 540x960 window and fills it with one
/// gradient each frame, each a process of its own started the same way (run under Xvfb: software GL). Start to first
/// frame is the benchmark's own time (launch until the first frame's line is read; ending the process is left out) and
/// also what the programs printed; CPU per frame, over <see cref="FRAMES"/> frames paced at 60 a second with level 1
/// playing on a fresh start, is the column the programs' own figures fill.
/// </summary>
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WindowBenchmarks
{
    public const int FRAMES = 240;

    private const string FirstFrameCategory = "start to first frame";
    private const string FramesCategory = "frames";

    private WindowProgram.Run? _firstFrameRun;

    [GlobalSetup(Target = nameof(PeerFirstFrame))]
    public void ClearPeerFirstFrame() => OwnFigureRecord.Clear(nameof(PeerFirstFrame));

    [GlobalSetup(Target = nameof(GameFirstFrame))]
    public void ClearGameFirstFrame() => OwnFigureRecord.Clear(nameof(GameFirstFrame));

    [GlobalSetup(Target = nameof(PeerFrames))]
    public void ClearPeerFrames() => OwnFigureRecord.Clear(nameof(PeerFrames));

    [GlobalSetup(Target = nameof(GameFrames))]
    public void ClearGameFrames() => OwnFigureRecord.Clear(nameof(GameFrames));

    /// <summary>Ending the program and removing its data folder is not part of its start.</summary>
    [IterationCleanup(Targets = [nameof(PeerFirstFrame), nameof(GameFirstFrame)])]
    public void EndFirstFrameRun()
    {
        _firstFrameRun?.Dispose();
        _firstFrameRun = null;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(FirstFrameCategory)]
    public int PeerFirstFrame() => UntilFirstFrame(WindowProgram.Peer, nameof(PeerFirstFrame));

    [Benchmark, BenchmarkCategory(FirstFrameCategory)]
    public int GameFirstFrame() => UntilFirstFrame(WindowProgram.Game, nameof(GameFirstFrame));

    [Benchmark(Baseline = true), BenchmarkCategory(FramesCategory)]
    public void PeerFrames() => OwnFigureRecord.Add(nameof(PeerFrames), WindowProgram.Peer.CpuPerFrame(FRAMES));

    [Benchmark, BenchmarkCategory(FramesCategory)]
    public void GameFrames() => OwnFigureRecord.Add(nameof(GameFrames), WindowProgram.Game.CpuPerFrame(FRAMES));

    private int UntilFirstFrame(WindowProgram program, string benchmark)
    {
        (_firstFrameRun, var milliseconds) = program.UntilFirstFrame();
        OwnFigureRecord.Add(benchmark, milliseconds);
        return milliseconds;
    }

    /// <summary>Each invocation is a whole program run: a few of them, no unrolling.</summary>
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(8)
                .WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(StatisticColumn.Median);
            AddColumn(new OwnFigureColumn(FirstFrameCategory, "own first frame ms", "Milliseconds from the process's start to its first frame on screen, as the program printed them, mean of its runs"));
            AddColumn(new OwnFigureColumn(FramesCategory, "CPU ms/frame", "CPU milliseconds of the program's process per frame after the first, mean of its runs"));
        }
    }
}
