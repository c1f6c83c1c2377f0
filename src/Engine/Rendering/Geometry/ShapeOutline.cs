/*
 * Produces the points around a shape in its local units, while the number of arc segments follows
 * the size in window pixels. Into picks the routine by shape type: rectangles and ellipses are
 * computed, polygon and path points are copied as given. SegmentsForFullCircle sets the arc detail
 * for both computed kinds, and Of wraps Into with a fresh list.
 */
using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>Turns shapes into outline points, with as many arc segments as their size on screen needs.</summary>
public static class ShapeOutline
{
    /// <summary>Largest distance, in window pixels, allowed between a true arc and its segments.</summary>
    private const float ArcTolerancePixels = 0.2f;

    /// <summary>Closed outline of a fillable shape, counter-clockwise in local space.</summary>
    public static List<Vector2> Of(Shape shape, float pixelsPerUnit)
    {
        var points = new List<Vector2>();
        Into(points, shape, pixelsPerUnit);
        return points;
    }

    /// <summary>The outline of <see cref="Of"/> into <paramref name="points"/>, emptied first.</summary>
    internal static void Into(List<Vector2> points, Shape shape, float pixelsPerUnit)
    {
        points.Clear();
        switch (shape)
        {
            case RectangleShape r: RoundedRect(points, r.Rect, r.CornerRadius, pixelsPerUnit); break;
            case EllipseShape e: Ellipse(points, e.Bounds, pixelsPerUnit); break;
            case PolygonShape p: points.AddRange(p.Points); break;
            case PathShape path: points.AddRange(path.Points); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown shape");
        }
    }

    public static int SegmentsForFullCircle(float radiusPixels)
    {
        // At or below the tolerance the formula is of no use: under half of it, the Acos argument
        // drops below -1 and gives NaN.
        if (radiusPixels <= ArcTolerancePixels)
        {
            return 8;
        }

        // A chord spanning an angle s strays from its arc by r * (1 - cos(s / 2)); solving for the
        // tolerance gives the widest step. A radius of 10 pixels gives about 0.4 radians, hence 16
        // segments.
        var step = 2f * MathF.Acos(1f - ArcTolerancePixels / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), 8, 256);
    }

    private static void RoundedRect(List<Vector2> points, Rect rect, float radius, float pixelsPerUnit)
    {
        // Half the shorter side is the largest radius that fits: a 10 x 4 rectangle asking for 5
        // gets 2.
        var r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r <= 0f)
        {
            points.AddRange([rect.Min, new(rect.X + rect.Width, rect.Y), rect.Max, new(rect.X, rect.Y + rect.Height)]);
            return;
        }

        // Each corner takes a quarter of the circle's segments, so 16 gives 4, and at least 2 so
        // that it still looks round.
        var perCorner = Math.Max(2, SegmentsForFullCircle(r * pixelsPerUnit) / 4);
        var (minX, minY, maxX, maxY) = (rect.X + r, rect.Y + r, rect.X + rect.Width - r, rect.Y + rect.Height - r);
        // The arcs run counter-clockwise from the bottom of the lower right corner; the straight
        // sides appear where one arc's last point joins the next one's first.
        AddArc(points, new(maxX, minY), r, r, -MathF.PI / 2f, perCorner);
        AddArc(points, new(maxX, maxY), r, r, 0f, perCorner);
        AddArc(points, new(minX, maxY), r, r, MathF.PI / 2f, perCorner);
        AddArc(points, new(minX, minY), r, r, MathF.PI, perCorner);
    }

    private static void Ellipse(List<Vector2> points, Rect bounds, float pixelsPerUnit)
    {
        var rx = bounds.Width / 2f;
        var ry = bounds.Height / 2f;
        // The larger radius decides the count, so the longer axis gets enough segments.
        var segments = SegmentsForFullCircle(MathF.Max(rx, ry) * pixelsPerUnit);
        for (var i = 0; i < segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            points.Add(bounds.Center + new Vector2(MathF.Cos(angle) * rx, MathF.Sin(angle) * ry));
        }
    }

    /// <summary>A quarter arc from <paramref name="startAngle"/>, both ends included.</summary>
    private static void AddArc(List<Vector2> points, Vector2 center, float rx, float ry, float startAngle, int segments)
    {
        // Running to segments inclusive adds segments + 1 points. When a side has no straight
        // part, neighbouring arcs share an end point, which Tessellator drops as a repeat.
        for (var i = 0; i <= segments; i++)
        {
            var angle = startAngle + MathF.PI / 2f * i / segments;
            points.Add(center + new Vector2(MathF.Cos(angle) * rx, MathF.Sin(angle) * ry));
        }
    }
}
