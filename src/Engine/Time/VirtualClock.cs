using Microsoft.Extensions.Time.Testing;

namespace Brannok.Engine;

/// <summary>
/// Time that moves only when told: each frame advances it by exactly <see cref="FrameStep"/>, so a
/// wait of 0.3 s at a 0.1 s step ends on the third frame, as fast as the CPU allows. Off-main-thread
/// timers run on its <see cref="FakeTimeProvider"/> and fire, on the advancing thread, when their time is reached.
/// </summary>
public sealed class VirtualClock : IClock
{
    public const double DefaultFrameStep = 1.0 / 60.0;

    private long _elapsedTicks;

    public VirtualClock(double frameStep = DefaultFrameStep, FakeTimeProvider? timeProvider = null)
    {
        if (!(frameStep > 0) || double.IsInfinity(frameStep))
        {
            throw new ArgumentOutOfRangeException(nameof(frameStep), frameStep, "The frame step must be a positive number of seconds.");
        }

        FrameStep = frameStep;
        FakeTimeProvider = timeProvider ?? new FakeTimeProvider();
    }

    public double FrameStep { get; set; }

    public double Now { get; private set; }

    public FakeTimeProvider FakeTimeProvider { get; }

    public TimeProvider TimeProvider => FakeTimeProvider;

    public bool IsVirtual => true;

    public void BeginFrame() => Advance(FrameStep);

    /// <summary>Moves time forward outside the frame rhythm (also firing due timers).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;

        // The fake provider counts whole ticks; derive them from Now so they never drift apart.
        var targetTicks = (long)Math.Round(Now * TimeSpan.TicksPerSecond);
        if (targetTicks > _elapsedTicks)
        {
            var step = targetTicks - _elapsedTicks;
            _elapsedTicks = targetTicks;
            FakeTimeProvider.Advance(TimeSpan.FromTicks(step));
        }
    }
}
