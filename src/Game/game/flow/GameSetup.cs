namespace Brannok.Game.Flow;

/// <summary>What the launcher hands to the scenes of one run.</summary>
public sealed record GameSetup
{
    public TestLogicSettings TestLogic { get; init; } = new();

    /// <summary>
    /// Whether the backend's addresses are known yet. The start scene is shown meanwhile; the main scene, whose
    /// services connect to the backend, waits for it.
    /// </summary>
    public Func<bool> BackendKnown { get; init; } = () => true;
}
