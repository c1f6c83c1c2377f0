using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>Vector geometry in an object's local units (y up); drawn crisp at any scale.</summary>
public abstract record Shape;

/// <summary>A rectangle, rounded when <paramref name="CornerRadius"/> is above 0 (clamped to half the shorter side).</summary>
public sealed record RectangleShape(Rect Rect, float CornerRadius = 0f) : Shape;

/// <summary>An ellipse filling <paramref name="Bounds"/>; a circle when the bounds are square.</summary>
public sealed record EllipseShape(Rect Bounds) : Shape
{
    public static EllipseShape Circle(Vector2 center, float radius) =>
        new(new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f));
}

/// <summary>A closed polygon; may be concave but must not cross itself.</summary>
public sealed record PolygonShape(IReadOnlyList<Vector2> Points) : Shape;

/// <summary>A line through the points drawn with a width; never filled.</summary>
public sealed record PathShape(IReadOnlyList<Vector2> Points, float Width, bool Closed = false) : Shape;
