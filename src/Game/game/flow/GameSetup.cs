namespace Brannok.Game.Flow;

/// <summary>What the launcher hands to the scenes of one run.</summary>
public sealed record GameSetup
{
    public TestLogicSettings TestLogic { get; init; } = new();
}
