namespace Brannok.Engine.Animation;

/// <summary>
/// A call made when a clip passes <paramref name="Time"/>: the public method <paramref name="Function"/>
/// of the components on the animator's object, with <paramref name="Argument"/> when the method takes one.
/// </summary>
public sealed record AnimationEvent(float Time, string Function, string? Argument = null);
