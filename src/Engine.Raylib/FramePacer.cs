namespace Brannok.Engine.Raylib;

/// <summary>
/// Keeps presented frames to a steady rate by sleeping until each next one's turn. The native layer's own frame limit
/// ends every wait in a loop that reads the clock until the time comes, a share of each frame's wait spent spinning;
/// this one only sleeps, in whole milliseconds, so it may wake up to one early. Frames keep to a grid of the period:
/// one that wakes early or runs late moves no later one. A frame late by a whole period or more begins the grid
/// afresh, so a stall (a minimised window, a slow level build) is not followed by a burst of frames.
/// </summary>
internal sealed class FramePacer(int framesPerSecond, TimeProvider time, Action<TimeSpan> sleep)
{
    private readonly long _period = time.TimestampFrequency / framesPerSecond;

    /// <summary>When the next frame may begin; 0 before the first frame.</summary>
    private long _next;

    public FramePacer(int framesPerSecond) : this(framesPerSecond, TimeProvider.System, Thread.Sleep)
    {
    }

    /// <summary>Called as a frame has been presented: returns when the next may begin.</summary>
    public void Wait()
    {
        var now = time.GetTimestamp();
        if (_next == 0 || now - _next >= _period)
        {
            _next = now + _period;
            return;
        }

        var milliseconds = (_next - now) * 1000 / time.TimestampFrequency;
        if (milliseconds > 0)
        {
            sleep(TimeSpan.FromMilliseconds(milliseconds));
        }
        _next += _period;
    }
}
