namespace Brannok.Engine;

/// <summary>Resumes the routine once this many unscaled seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
