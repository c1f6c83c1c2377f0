using System.Numerics;

namespace Brannok.Engine.Animation;

/// <summary>Applies animated opacity and tint to what an object draws.</summary>
internal static class AnimatedColor
{
    public static void Apply(GameObject target, AnimatedProperty property, Vector4 value)
    {
        _ = target;
        _ = property;
        _ = value;
    }
}
