using Brannok.Engine;

namespace Kavra.Tests.Support;

/// <summary>
/// A headless runtime on the virtual clock with one host object for routines. Downloads run on real
/// sockets, so pumping yields the CPU between frames; the frame step makes real-time waits exact.
/// </summary>
public sealed class FrameWorld : IDisposable
{
    public const double FRAME_STEP = 0.02;

    public FrameWorld()
    {
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(FRAME_STEP) });
        Host = new GameObject("TestHost").AddComponent<HostComponent>();
    }

    public EngineRuntime Runtime { get; }

    public Component Host { get; }

    public void Frames(int count) => Runtime.RunFrames(count);

    public void PumpUntil(Func<bool> condition, string what) => Waits.Until(() =>
    {
        Runtime.RunFrame();
        return condition();
    }, what);

    public void Dispose() => Runtime.Dispose();

    public sealed class HostComponent : Component
    {
    }
}
