/*
 * Checks when routines resume, in which frame and in what order, and what ends them early. A
 * virtual clock moves time by 0.1 seconds a frame, so a wait in seconds becomes an exact frame
 * number. The routines append marks to a shared trace, and the tests compare that trace or ask for
 * the frame in which a mark appeared. xUnit builds a new instance for each test case, so runtime,
 * host and trace start fresh.
 */
using System.Collections;

namespace Brannok.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new EngineRuntimeOptions { Clock = new VirtualClock(0.1) });
    private readonly Host _host;
    private readonly List<string> _trace = [];

    /// <summary>
    /// The host is made in the constructor body because the field initialisers run first: new
    /// GameObject takes no runtime argument, so the runtime has to exist by then.
    /// </summary>
    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    public void Dispose() => _runtime.Dispose();

    private sealed class Host : Component
    {
    }

    /// <summary>Runs frames until the trace has the mark and returns the frame count at that point.</summary>
    private int FrameWhen(string mark, int maxFrames = 100)
    {
        // The frame limit turns a routine that never resumes into a failed assertion naming the
        // mark, instead of an endless loop.
        Assert.True(_runtime.RunUntil(() => _trace.Contains(mark), maxFrames), $"'{mark}' never happened");
        return _runtime.Time.FrameCount;
    }

    /// <summary>
    /// Wraps a single yield instruction in a routine, so the mark is added only when that
    /// instruction lets the routine go on. The parameter is an object because waits, conditions and
    /// scene loads are all passed here.
    /// </summary>
    private IEnumerator Wait(object? instruction, string mark)
    {
        yield return instruction;
        _trace.Add(mark);
    }

    /// <summary>
    /// The routine starts in frame 1, at time 0.1. A wait of 0.3 seconds is over at time 0.4, which
    /// is frame 4, and 0.5 seconds ends in frame 6. A wait of zero still costs one frame and ends
    /// in frame 2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4)]
    [InlineData(0.5f, 6)]
    [InlineData(0f, 2)]
    public void Scaled_waits_end_on_the_exact_frame(float seconds, int expectedFrame)
    {
        _runtime.RunFrame();
        _host.StartRoutine(Wait(new WaitForSeconds(seconds), "done"));
        Assert.Equal(expectedFrame, FrameWhen("done"));
    }

    [Fact]
    public void With_time_scale_zero_real_time_waits_end_and_scaled_waits_do_not()
    {
        _runtime.Time.TimeScale = 0;
        _host.StartRoutine(Wait(new WaitForSeconds(0.1f), "scaled"));
        _host.StartRoutine(Wait(new WaitForSecondsRealtime(0.3f), "real"));

        // Real time still advances 0.1 seconds a frame at time scale zero, so 0.3 seconds are over
        // in frame 3.
        Assert.Equal(3, FrameWhen("real"));
        _runtime.RunFrames(20);
        Assert.DoesNotContain("scaled", _trace);

        // The scaled wait was held, not dropped: the first frame at normal scale adds the 0.1
        // seconds it still needs.
        _runtime.Time.TimeScale = 1;
        _runtime.RunFrame();
        Assert.Contains("scaled", _trace);
    }

    [Fact]
    public void Routines_run_to_their_first_yield_at_once_and_resume_after_update_or_at_end_of_frame()
    {
        // An end-of-frame wait reached during the update of frame 2 ends in that same frame. The
        // next one is requested at the end of frame 2, so it has to last until the end of frame 3.
        IEnumerator Body()
        {
            _trace.Add("begin");
            yield return null;
            _trace.Add($"next frame {_runtime.Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            _trace.Add($"end of frame {_runtime.Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            _trace.Add($"end of frame {_runtime.Time.FrameCount}");
        }

        _runtime.RunFrame();
        _host.StartRoutine(Body());
        // No frame has run since the start, so the first part of the body ran inside StartRoutine
        // itself.
        Assert.Equal(["begin"], _trace);
        _runtime.RunFrames(3);
        Assert.Equal(["begin", "next frame 2", "end of frame 2", "end of frame 3"], _trace);
    }

    [Fact]
    public void Conditions_and_async_operations_are_checked_each_frame()
    {
        var open = false;
        _host.StartRoutine(Wait(new WaitUntil(() => open), "until"));
        _host.StartRoutine(Wait(new WaitWhile(() => !open), "while"));
        _runtime.Scenes.Register("Extra", _ => { });
        var load = _runtime.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        _host.StartRoutine(Wait(load, "loaded"));

        // The load completes in frame 1, and the routine waiting on it resumes within that frame,
        // not one later.
        Assert.Equal(1, FrameWhen("loaded"));
        _runtime.RunFrames(3);
        Assert.DoesNotContain("until", _trace);
        // Both conditions read the same captured variable, so one assignment releases WaitUntil
        // and WaitWhile together in the next frame.
        open = true;
        _runtime.RunFrame();
        Assert.Contains("until", _trace);
        Assert.Contains("while", _trace);
    }

    [Fact]
    public void A_delayed_call_runs_after_scaled_seconds_and_can_be_cancelled()
    {
        _host.InvokeDelayed(0.2f, () => _trace.Add("called"));
        // The handle of a delayed call is an ordinary routine handle, so StopRoutine cancels it.
        // Left alone, this call would come due in frame 1, before the other one in frame 2.
        var cancelled = _host.InvokeDelayed(0.1f, () => _trace.Add("cancelled"));
        _host.StopRoutine(cancelled);

        Assert.Equal(2, FrameWhen("called"));
        _runtime.RunFrames(3);
        Assert.Equal(["called"], _trace);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_started_routine_can_be_awaited()
    {
        IEnumerator Inner()
        {
            _trace.Add("inner start");
            yield return new WaitForSeconds(0.2f);
            _trace.Add("inner end");
        }

        IEnumerator Outer()
        {
            // Yielding the enumerator itself runs it as part of this routine, whereas the later
            // yield waits on the handle of a routine started separately.
            yield return Inner();
            _trace.Add("after nested");
            yield return _host.StartRoutine(Inner());
            _trace.Add("after started");
        }

        _host.StartRoutine(Outer());
        // Starting the outer routine also enters the nested one at once, up to its own first
        // yield.
        Assert.Equal(["inner start"], _trace);
        FrameWhen("after started");
        Assert.Equal(["inner start", "inner end", "after nested", "inner start", "inner end", "after started"], _trace);
    }

    [Fact]
    public void Routines_stop_when_stopped_deactivated_or_destroyed_and_a_failing_one_is_logged()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                yield return null;
                _trace.Add(name);
            }
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine fault");
        }

        var stopped = _host.StartRoutine(Forever("stopped"));
        _host.StartRoutine(Forever("deactivated"));
        _host.StartRoutine(Failing());
        var other = new GameObject("other").AddComponent<Host>();
        other.StartRoutine(Forever("destroyed"));
        // The failing routine throws in this frame, before the last routine gets its turn, yet
        // "destroyed" is still recorded.
        _runtime.RunFrame();
        Assert.Equal(["stopped", "deactivated", "destroyed"], _trace);

        _host.StopRoutine(stopped);
        EngineObject.Destroy(other.GameObject);
        _runtime.RunFrame();
        // Deactivating ends the routines of the object for good; activating it again does not
        // bring them back.
        _host.GameObject.SetActive(false);
        _host.GameObject.SetActive(true);
        // The "deactivated" routine was still running in the frame before, so its marks must go
        // before silence can be checked.
        _trace.Clear();
        _runtime.RunFrames(2);

        Assert.Empty(_trace);
        Assert.True(stopped.IsDone && stopped.IsStopped);
        Assert.Contains(_runtime.Logger.RecentLines(), line => line.Message.Contains("routine fault", StringComparison.Ordinal));
        // A component whose object is destroyed refuses new routines with an exception.
        Assert.Throws<InvalidOperationException>(() => other.StartRoutine(Forever("never")));
    }

    [Fact]
    public void A_routine_ended_by_its_owner_runs_its_pending_finally_blocks_innermost_first()
    {
        IEnumerator Inner()
        {
            try
            {
                yield return new WaitForSeconds(100);
            }
            finally
            {
                _trace.Add("inner released");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _trace.Add("outer released");
            }
        }

        // Both routines are parked in a 100 second wait, so their finally blocks can only run
        // because the owner ends them.
        var stopped = _host.StartRoutine(Outer());
        var destroyed = new GameObject("other").AddComponent<Host>();
        destroyed.StartRoutine(Inner());
        _runtime.RunFrames(2);
        Assert.Empty(_trace);

        _host.StopRoutine(stopped);
        // The release happens inside StopRoutine, with no frame in between. The nested enumerator
        // is released before the one that yielded it, just as nested try blocks would unwind.
        Assert.Equal(["inner released", "outer released"], _trace);
        EngineObject.Destroy(destroyed.GameObject);
        _runtime.RunFrame();
        Assert.Equal(["inner released", "outer released", "inner released"], _trace);
    }
}
