namespace Brannok.Engine;

/// <summary>Resumes the routine on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}
