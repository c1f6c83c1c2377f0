using System.Numerics;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.UI;

/// <summary>
/// A pressable control: <see cref="OnPointerDown"/> when pressed, <see cref="OnClick"/> when released over
/// it again. While pressed it shrinks slightly and springs back on release. Non-interactable buttons ignore the pointer.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float PressDuration = 0.08f;
    private const float ReleaseDuration = 0.18f;
    private Vector2? _restScale;
    private Tween? _pressTween;

    public UIEvent OnPointerDown { get; } = new();
    public UIEvent OnClick { get; } = new();

    /// <summary>Scale factor while held; 1 switches the pressed look off.</summary>
    public float PressedScale { get; set; } = 0.94f;

    protected override void Awake() => EventSystem.For(Runtime);

    protected override void OnDisable() => Release(animated: false);

    void IPointerDownHandler.OnPointerDown(PointerEvent pointer)
    {
        if (!IsInteractable)
        {
            return;
        }

        _restScale ??= Transform.LocalScale;
        Animate(_restScale.Value * PressedScale, PressDuration, Ease.OutQuad);
        OnPointerDown.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent pointer) => Release(animated: true);

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    private void Release(bool animated)
    {
        if (_restScale is not { } rest)
        {
            return;
        }

        _restScale = null;
        if (animated && IsActiveAndEnabled)
        {
            Animate(rest, ReleaseDuration, Ease.OutBack);
        }
        else
        {
            _pressTween?.Kill();
            Transform.LocalScale = rest;
        }
    }

    private void Animate(Vector2 scale, float duration, Ease ease)
    {
        _pressTween?.Kill();
        _pressTween = Tweens.Scale(Transform, scale, duration).SetEase(ease).SetUnscaledTime();
    }
}
