namespace Brannok.Engine.Animation;

/// <summary>
/// A way out of a state to <paramref name="To"/>: when the named game event <paramref name="OnEvent"/> is
/// broadcast while in the state, or, with no event, when the state's clip has played to its end.
/// </summary>
public sealed record AnimatorTransition(string To, string? OnEvent = null)
{
    public bool AtEnd => OnEvent == null;
}
