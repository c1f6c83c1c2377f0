using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>A soft drop shadow: the shape again, offset, blurred over <see cref="Softness"/> units.</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Softness)
{
    /// <summary>The soft shadow under buttons and cards.</summary>
    public static Shadow Soft => new(new Color(0.1f, 0.05f, 0.2f, 0.28f), new Vector2(0f, -10f), 24f);
}
