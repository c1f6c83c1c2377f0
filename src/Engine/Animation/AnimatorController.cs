namespace Brannok.Engine.Animation;

/// <summary>The layers of an animator; each animator gets its own controller instance from scene data.</summary>
public sealed class AnimatorController(IReadOnlyList<AnimatorLayer> layers)
{
    public IReadOnlyList<AnimatorLayer> Layers { get; } = layers is { Count: > 0 } ? layers : throw new ArgumentException("A controller needs at least one layer.", nameof(layers));
}
