using Brannok.Launch;

namespace Brannok.Game.Flow;

/// <summary>What the launcher hands to the scenes of one run.</summary>
public sealed record GameSetup
{
    public TestLogicSettings TestLogic { get; init; } = new();

    /// <summary>Which backend the game talks to (the <c>--backend</c> choice).</summary>
    public BackendOption Backend { get; init; } = BackendOption.Embedded;
}
