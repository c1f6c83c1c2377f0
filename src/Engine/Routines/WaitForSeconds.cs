namespace Brannok.Engine;

/// <summary>Resumes the routine once this many scaled seconds have passed (never while time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
