namespace Brannok.Engine;

/// <summary>Resumes the routine at the end of the frame, after LateUpdate and drawing, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
