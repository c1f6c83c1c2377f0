namespace Brannok.Engine;

/// <summary>A wait that is checked once per frame, from the frame after the yield, until it no longer keeps waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
