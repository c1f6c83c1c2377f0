/*
 * Measures seconds since construction as elapsed timestamps of its TimeProvider, so Now moves on
 * by itself and BeginFrame has nothing to advance.
 */
namespace Brannok.Engine;

/// <summary>Real time, for the game itself.</summary>
public sealed class WallClock : IClock
{
    private readonly long _start;

    public WallClock(TimeProvider? timeProvider = null)
    {
        TimeProvider = timeProvider ?? TimeProvider.System;
        _start = TimeProvider.GetTimestamp();
    }

    public double Now => TimeProvider.GetElapsedTime(_start).TotalSeconds;

    public TimeProvider TimeProvider { get; }

    public bool IsVirtual => false;

    public void BeginFrame()
    {
    }
}
