/*
 * Selects the formula in Easing.Evaluate; a member without a case there throws once t lies between
 * 0 and 1.
 */
namespace Brannok.Engine.Tweening;

/// <summary>Easing curves a tween can follow.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
