/*
 * Passes reads and writes to the EngineTime of the current runtime, looked up on each access, so
 * nothing is cached here.
 */
namespace Brannok.Engine;

/// <summary>Frame time of the current runtime (see <see cref="EngineRuntime.Current"/>).</summary>
public static class Time
{
    private static EngineTime Current => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds since start, as of this frame.</summary>
    public static float ScaledTime => Current.ScaledTime;

    /// <summary>
    /// Inside a fixed step this is the fixed step length, not the frame's scaled delta.
    /// </summary>
    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledTime => Current.UnscaledTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static float RealtimeSinceStartup => Current.RealtimeSinceStartup;

    public static int FrameCount => Current.FrameCount;

    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set => Current.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Current.TimeScale;
        // Zero is accepted and stops scaled time; negative, infinite and NaN values throw.
        set => Current.TimeScale = value;
    }
}
