namespace Brannok.Engine;

/// <summary>
/// Hook of a window host into each frame: feed input before the frame's logic, draw after LateUpdate
/// (before end-of-frame routines, so they see the finished frame).
/// </summary>
public interface IFrameSink
{
    void BeforeFrame(EngineRuntime runtime);

    void Draw(EngineRuntime runtime);
}
