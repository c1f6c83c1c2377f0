/*
 * Drives iterator-based routines by polling. Start runs a body at once up to its first wait, and
 * each later phase resumes the routines whose stored wait is over. Step advances the innermost
 * iterator on a routine's stack until something has to be waited for, and WaitFor turns the
 * yielded value into the RoutineWait that IsReady tests. RunUpdatePhase is expected before
 * RunEndOfFramePhase in a frame, since the latter also sweeps finished routines out of the shared
 * list.
 */
using System.Collections;

namespace Brannok.Engine;

/// <summary>
/// Runs the routines of one runtime: after Update for ordinary waits, at the end of the frame for
/// <see cref="WaitForEndOfFrame"/>. A wait never ends in the frame it was yielded in.
/// </summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    /// <summary>Tolerance for summed frame steps, so a 0.3 s wait on 0.1 s frames ends on the third frame.</summary>
    private const double TimeTolerance = 1e-6;

    private readonly List<Routine> _routines = [];
    private bool _inEndOfFrame;

    /// <summary>
    /// Includes finished or stopped routines until the end-of-frame sweep.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // The routine may already be done when the caller receives it, if its body ends without
        // waiting.
        Step(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    public void RunUpdatePhase() => RunPhase(endOfFrame: false);

    public void RunEndOfFramePhase()
    {
        _inEndOfFrame = true;
        try
        {
            RunPhase(endOfFrame: true);
        }
        finally
        {
            _inEndOfFrame = false;
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    private void RunPhase(bool endOfFrame)
    {
        // Routines started during this pass are appended past the captured count and have already
        // taken their first step. Nothing is removed inside the loop, so indexes stay valid.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone && IsReady(routine.Wait, endOfFrame))
            {
                Step(routine);
            }
        }
    }

    private bool IsReady(RoutineWait wait, bool endOfFrame)
    {
        var time = runtime.Time;
        if (wait.Kind == RoutineWaitKind.EndOfFrame)
        {
            return endOfFrame && time.FrameCount >= wait.YieldFrame;
        }

        // A wait yielded in frame 7 is first tested in the update phase of frame 8.
        if (endOfFrame || time.FrameCount <= wait.YieldFrame)
        {
            return false;
        }

        return wait.Kind switch
        {
            RoutineWaitKind.NextFrame => true,
            RoutineWaitKind.ScaledSeconds => time.FrameTime + TimeTolerance >= wait.Until,
            RoutineWaitKind.RealSeconds => time.UnscaledTimeAsDouble + TimeTolerance >= wait.Until,
            RoutineWaitKind.Instruction => !((CustomYieldInstruction)wait.Target!).KeepWaiting,
            RoutineWaitKind.Operation => ((IAsyncOperation)wait.Target!).IsDone,
            _ => true,
        };
    }

    private void Step(Routine routine)
    {
        while (!routine.IsDone)
        {
            var top = routine.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                runtime.Logger.Exception(exception, $"Routine of {routine.Owner.GetType().Name} on '{routine.Owner.Name}'");
                // Ends outer iterators too: they get no chance to catch a nested body's exception.
                // Other routines in the phase carry on.
                routine.Finish();
                return;
            }

            // The body may have stopped its own routine during MoveNext; the stack is then empty
            // and Pop would throw.
            if (routine.IsDone)
            {
                return;
            }

            if (!moved)
            {
                routine.Pop();
                if (routine.Top == null)
                {
                    routine.Finish();
                    return;
                }

                // The outer iterator resumes immediately, so finishing a nested body costs no
                // extra frame.
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                routine.Push(nested);
                continue;
            }

            routine.Wait = WaitFor(top.Current);
            return;
        }
    }

    private RoutineWait WaitFor(object? yielded)
    {
        var time = runtime.Time;
        var frame = time.FrameCount;
        // An end-of-frame wait yielded in frame 7's update ends in frame 7; yielded during the
        // end-of-frame phase, it ends in frame 8. Null and unrecognised values wait one frame.
        return yielded switch
        {
            WaitForSeconds wait => new RoutineWait(RoutineWaitKind.ScaledSeconds, frame, time.FrameTime + wait.Seconds),
            WaitForSecondsRealtime wait => new RoutineWait(RoutineWaitKind.RealSeconds, frame, time.UnscaledTimeAsDouble + wait.Seconds),
            WaitForEndOfFrame => new RoutineWait(RoutineWaitKind.EndOfFrame, _inEndOfFrame ? frame + 1 : frame),
            CustomYieldInstruction instruction => new RoutineWait(RoutineWaitKind.Instruction, frame, Target: instruction),
            IAsyncOperation operation => new RoutineWait(RoutineWaitKind.Operation, frame, Target: operation),
            _ => new RoutineWait(RoutineWaitKind.NextFrame, frame),
        };
    }
}
