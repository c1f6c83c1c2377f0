/*
 * Supplies the start and apply steps that Tween drives: Begin reads the start value once, then
 * each Apply writes a value through the setter. Because the read waits for the delay, a later step
 * of a sequence starts from where the earlier one left the value.
 */
namespace Brannok.Engine.Tweening;

/// <summary>Tweens a value read through a getter (at start, after the delay) towards an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _interpolate = interpolate ?? throw new ArgumentNullException(nameof(interpolate));
        End = end;
    }

    public T End { get; }

    protected override void Begin() => _start = _getter();

    /// <summary>
    /// From 1 upwards End itself is written, so the last value carries no interpolation rounding.
    /// </summary>
    protected override void Apply(float easedProgress) => _setter(easedProgress >= 1f ? End : _interpolate(_start, End, easedProgress));
}
