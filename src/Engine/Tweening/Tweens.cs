using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tweening;

/// <summary>
/// Tweens of the current runtime, advanced in its Update phase on scaled time (or unscaled, per tween).
/// A tween whose target (a game object, component or transform) is destroyed dies with it, uncompleted.
/// </summary>
public static class Tweens
{
    public static TweenManager Manager => For(EngineRuntime.Current);

    /// <summary>The runtime's tweens; made on first use, and from then on they take the tween step of every frame.</summary>
    public static TweenManager For(EngineRuntime runtime) => runtime.Tweens ??= new TweenManager(IsAlive);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static TweenSequence Sequence(params Tween[] steps) => Manager.Sequence(steps);

    /// <summary>Tweens the local scale, bound to the transform's object.</summary>
    public static Tween Scale(Transform transform, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return For(transform.GameObject.Runtime).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration)
            .SetTarget(transform.GameObject);
    }

    /// <summary>
    /// Scales up to <paramref name="peak"/> times the current scale and back, each half taking
    /// <paramref name="halfDuration"/> seconds on the given curve (e.g. a counter's bump when it changes).
    /// </summary>
    public static TweenSequence Pulse(Transform transform, float peak, float halfDuration, Ease ease = Ease.InCubic)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var rest = transform.LocalScale;
        var sequence = For(transform.GameObject.Runtime).Sequence(
            Scale(transform, rest * peak, halfDuration).SetEase(ease),
            Scale(transform, rest, halfDuration).SetEase(ease));
        sequence.SetTarget(transform.GameObject);
        return sequence;
    }

    /// <summary>Tweens the local position, bound to the transform's object.</summary>
    public static Tween Move(Transform transform, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return For(transform.GameObject.Runtime).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration)
            .SetTarget(transform.GameObject);
    }

    /// <summary>Fades a group, bound to the group.</summary>
    public static Tween Fade(CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return For(group.Runtime).To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);
    }

    /// <summary>Tweens a renderer's tint (colour and alpha), bound to the renderer.</summary>
    public static Tween Tint(Renderer renderer, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return For(renderer.Runtime).To(() => renderer.Tint, v => renderer.Tint = v, end, duration).SetTarget(renderer);
    }

    /// <summary>Kills the current runtime's tweens bound to <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    private static bool IsAlive(object target) => target switch
    {
        EngineObject engineObject => !engineObject.IsDestroyed,
        Transform transform => !transform.GameObject.IsDestroyed,
        _ => true,
    };
}
