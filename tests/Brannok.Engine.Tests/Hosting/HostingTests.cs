/*
 * Checks how a runtime is driven: by HeadlessHost until a frame limit or a quit request, and by
 * work posted to it from other threads. QuitAtFrame asks for the quit from inside a frame, Sink
 * notes the calls made around each frame, and CallRecorder notes the lifecycle calls at shutdown.
 * The posting tests run frames by hand, since posted actions wait until a frame drains them.
 */
namespace Brannok.Engine.Tests.Hosting;

public class HostingTests
{
    private sealed class QuitAtFrame : Component
    {
        public int Frame { get; set; }

        protected override void Update()
        {
            // The first frame counts as 1, so Frame = 7 quits during the seventh frame, which
            // still runs to its end and is included in the host's result.
            if (Engine.Time.FrameCount == Frame)
            {
                Runtime.RequestQuit();
            }
        }
    }

    private sealed class Sink : IFrameSink
    {
        public List<string> Calls { get; } = [];

        public void BeforeFrame(EngineRuntime runtime) => Calls.Add($"before {runtime.Time.FrameCount}");

        public void Draw(EngineRuntime runtime) => Calls.Add($"draw {runtime.Time.FrameCount}");
    }

    [Fact]
    public void The_headless_host_stops_after_the_frame_limit_and_shuts_the_runtime_down()
    {
        // Not disposed by the test, because the host is expected to shut the runtime down when Run
        // ends.
        var runtime = new EngineRuntime();
        var sink = new Sink();
        runtime.FrameSink = sink;
        // Must come before AddComponent: the recorder picks up the ambient journal when it is
        // constructed.
        CallRecorder.BeginJournal();
        var recorder = new GameObject("a").AddComponent<CallRecorder>();

        var frames = new HeadlessHost(runtime) { MaxFrames = 240 }.Run();

        Assert.Equal(240, frames);
        // 240 frames at a sixtieth of a second each make 4 seconds.
        Assert.Equal(4.0, runtime.Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(["before 1", "draw 1", "before 2"], sink.Calls.Take(3));
        Assert.Equal(["a.Quit", "a.OnDisable", "a.OnDestroy"], recorder.Journal.TakeLast(3));
    }

    [Fact]
    public void The_host_stops_on_quit_request_at_the_end_of_that_frame()
    {
        var runtime = new EngineRuntime();
        new GameObject("quitter").AddComponent<QuitAtFrame>().Frame = 7;

        Assert.Equal(7, new HeadlessHost(runtime) { MaxFrames = 1000 }.Run());
    }

    [Fact]
    public async Task Actions_posted_from_many_threads_all_run_on_the_frame_thread_once()
    {
        using var runtime = new EngineRuntime();
        var ran = new List<int>();
        var threadsSeen = new HashSet<int>();

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Computed outside the posted action, since the lambda would otherwise capture the
                // loop variable i and see its later values. With i below 500, t * 1000 + i is
                // different for each of the 4000 posts.
                var value = (t * 1000) + i;
                runtime.Post(() =>
                {
                    ran.Add(value);
                    threadsSeen.Add(Environment.CurrentManagedThreadId);
                });
            }
        })));

        Assert.Empty(ran);
        // Read after the await, which may resume on another thread; the frame runs on the thread
        // that calls RunFrame.
        var frameThread = Environment.CurrentManagedThreadId;
        runtime.RunFrame();
        Assert.Equal(4000, ran.Count);
        Assert.Equal(4000, ran.Distinct().Count());
        Assert.Equal([frameThread], threadsSeen);
        Assert.Equal(0, runtime.Dispatcher.PendingCount);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_failures_are_logged()
    {
        using var runtime = new EngineRuntime();
        var ran = new List<string>();
        // Posted first so that the test also shows a failing action does not keep the next one
        // from running.
        runtime.Post(() => throw new InvalidOperationException("posted fault"));
        runtime.Post(() =>
        {
            ran.Add("first");
            // Posted in the middle of a drain, so it must not appear until the second frame.
            runtime.Post(() => ran.Add("second"));
        });

        runtime.RunFrame();
        Assert.Equal(["first"], ran);
        runtime.RunFrame();
        Assert.Equal(["first", "second"], ran);
        Assert.Contains(runtime.Logger.RecentLines(), line => line.Message.Contains("posted fault", StringComparison.Ordinal));
    }
}
