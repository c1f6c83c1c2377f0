using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Animation;

/// <summary>
/// Animated opacity and tint: opacity goes to the object's <see cref="CanvasGroup"/> when it has one
/// (so the whole subtree fades), else to the alpha of its renderers' tint; tint to its renderers.
/// </summary>
internal static class AnimatedColor
{
    public static void Apply(GameObject target, AnimatedProperty property, Vector4 value)
    {
        if (property == AnimatedProperty.Alpha && target.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = value.X;
            return;
        }

        foreach (var renderer in target.GetComponents<Renderer>())
        {
            renderer.Tint = property == AnimatedProperty.Alpha
                ? renderer.Tint.WithAlpha(value.X)
                : new Color(value.X, value.Y, value.Z, value.W);
        }
    }
}
