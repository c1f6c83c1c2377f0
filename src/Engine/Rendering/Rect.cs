using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>Axis-aligned rectangle; (X, Y) is the minimum corner (bottom-left, since y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>A rect of <paramref name="size"/> whose pivot (0..1 on each axis) sits at the origin.</summary>
    public static Rect AroundPivot(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The point at normalised coordinates (0,0 = min corner, 1,1 = max corner).</summary>
    public Vector2 PointAt(Vector2 normalised) => new(X + Width * normalised.X, Y + Height * normalised.Y);

    public Rect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public Rect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
