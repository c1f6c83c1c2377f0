using Brannok.Engine.Rendering;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.UI;

/// <summary>
/// A bar showing a value from 0 to 1, set at once or animated. Every change of the shown value
/// (each animation step included) is announced to <see cref="OnValueChanged"/>; an animation ends
/// exactly on its target.
/// </summary>
public sealed class ProgressBar : Component
{
    private float _value;
    private Tween? _animation;
    private RectTransform? _fill;

    /// <summary>The fill, stretched from the left edge to the value's share of the bar's width.</summary>
    public RectTransform? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateFill();
        }
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The shown value; setting it stops any animation.</summary>
    public float Value
    {
        get => _value;
        set
        {
            StopAnimation();
            Apply(value);
        }
    }

    /// <summary>Where the running animation is heading; the value itself when none runs.</summary>
    public float TargetValue { get; private set; }

    public bool IsAnimating => _animation is { IsActive: true };

    /// <summary>Moves the value to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public Tween AnimateTo(float target, float duration = 0.5f, Ease ease = Ease.OutCubic)
    {
        var end = Clamp(target);
        StopAnimation();
        TargetValue = end;
        _animation = Tweens.For(Runtime).To(() => _value, Apply, end, duration).SetEase(ease).SetUnscaledTime().SetTarget(this);
        return _animation;
    }

    public void StopAnimation()
    {
        _animation?.Kill();
        _animation = null;
    }

    private void Apply(float value)
    {
        var clamped = Clamp(value);
        if (!_animation?.IsActive ?? true)
        {
            TargetValue = clamped;
        }

        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        UpdateFill();
        OnValueChanged.Invoke(clamped);
    }

    private void UpdateFill()
    {
        if (Fill is null)
        {
            return;
        }

        Fill.AnchorMin = new(0f, 0f);
        Fill.AnchorMax = new(_value, 1f);
        Fill.SizeDelta = System.Numerics.Vector2.Zero;
        Fill.Pivot = new(0f, 0.5f);
        Fill.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private static float Clamp(float value) =>
        float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "A progress value must be a number") : Math.Clamp(value, 0f, 1f);
}
