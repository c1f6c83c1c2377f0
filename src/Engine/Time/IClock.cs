namespace Brannok.Engine;

/// <summary>The one clock behind a runtime: frame times, routine waits and off-main-thread timers all read it.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>The TimeProvider that off-main-thread timers (heartbeats, watchdogs) must use.</summary>
    TimeProvider TimeProvider { get; }

    /// <summary>True when frames need not wait for real time (the virtual clock).</summary>
    bool IsVirtual { get; }

    /// <summary>Called by the runtime at the start of each frame; the virtual clock advances here.</summary>
    void BeginFrame();
}
