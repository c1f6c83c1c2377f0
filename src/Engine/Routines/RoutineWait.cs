namespace Brannok.Engine;

/// <summary>What a routine is waiting for, captured when it yielded.</summary>
internal readonly record struct RoutineWait(RoutineWaitKind Kind, int YieldFrame, double Until = 0, object? Target = null);

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Instruction,
    Operation,
}
