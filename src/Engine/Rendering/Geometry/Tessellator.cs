using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>
/// Fills and strokes outlines in window pixels with a feathered edge: a one-pixel fringe fading to
/// transparent gives anti-aliasing without multisampling; a wider one gives soft shadows.
/// </summary>
public static class Tessellator
{
    private const float MiterLimit = 3f;

    // Scratch of one fill or stroke at a time on each thread (meshes are also made ahead on a thread of their own):
    // an animated figure is tessellated anew every frame, and these were three new lists a shape.
    [ThreadStatic] private static List<Vector2>? s_points;
    [ThreadStatic] private static List<Color>? s_colors;
    [ThreadStatic] private static List<Vector2>? s_normals;

    /// <summary>
    /// Fills a closed outline. <paramref name="feather"/> is the width of the fade, centred on the edge; without
    /// <paramref name="fringe"/> the fill stops where the fade would start (for an edge something solid covers).
    /// </summary>
    public static void Fill(TriangleList output, IReadOnlyList<Vector2> outline, IReadOnlyList<Color> outlineColors, float feather, bool convex,
        bool fringe = true)
    {
        if (!AllFinite(outline) || !float.IsFinite(feather))
        {
            return;
        }

        var (points, colors) = WithoutRepeats(outline, outlineColors, closed: true);
        var count = points.Count;
        if (count < 3)
        {
            return;
        }

        var normals = VertexNormals(points, closed: true, out var orientation);
        if (orientation == 0f)
        {
            return;
        }

        var half = feather / 2f;
        var inner = output.Vertices.Count;
        for (var i = 0; i < count; i++)
        {
            output.Add(new Vertex(points[i] - normals[i] * half, colors[i]));
        }

        if (convex)
        {
            for (var i = 1; i < count - 1; i++)
            {
                output.AddTriangle(inner, inner + i, inner + i + 1);
            }
        }
        else
        {
            foreach (var (a, b, c) in EarClipping.Triangulate(points, orientation))
            {
                output.AddTriangle(inner + a, inner + b, inner + c);
            }
        }

        if (!fringe)
        {
            return;
        }
        var outer = output.Vertices.Count;
        for (var i = 0; i < count; i++)
        {
            output.Add(new Vertex(points[i] + normals[i] * half, colors[i].WithAlpha(0f)));
        }
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            output.AddQuad(inner + i, inner + j, outer + j, outer + i);
        }
    }

    /// <summary>Strokes a line of <paramref name="width"/> pixels through the points, with a one-pixel fringe each side.</summary>
    public static void Stroke(TriangleList output, IReadOnlyList<Vector2> line, float width, Color color, bool closed)
    {
        if (!AllFinite(line) || !float.IsFinite(width))
        {
            return;
        }

        var (points, _) = WithoutRepeats(line, null, closed);
        var count = points.Count;
        if (count < 2 || width <= 0f)
        {
            return;
        }

        var normals = VertexNormals(points, closed, out _);
        // Lines thinner than a pixel keep a one-pixel core and fade by their width instead.
        var core = MathF.Max(width, 1f) / 2f - 0.5f;
        var solid = width < 1f ? color.WithAlpha(color.A * width) : color;
        var clear = solid.WithAlpha(0f);
        // Four rings of vertices, a point each: the core's two edges and the fringes' outer ones.
        var first = output.Vertices.Count;
        for (var k = 0; k < count; k++)
        {
            output.Add(new Vertex(points[k] + normals[k] * core, solid));
            output.Add(new Vertex(points[k] - normals[k] * core, solid));
            output.Add(new Vertex(points[k] + normals[k] * (core + 1f), clear));
            output.Add(new Vertex(points[k] - normals[k] * (core + 1f), clear));
        }
        var segments = closed ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var (a, b) = (first + 4 * i, first + 4 * ((i + 1) % count));
            output.AddQuad(a, b, b + 1, a + 1);
            output.AddQuad(a + 2, b + 2, b, a);
            output.AddQuad(a + 1, b + 1, b + 3, a + 3);
        }
    }

    /// <summary>Geometry with a coordinate that is not a number has no area or normals to compute: it draws nothing.</summary>
    private static bool AllFinite(IReadOnlyList<Vector2> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Drops points that repeat their predecessor (arcs meeting, a closing point equal to the first): zero-length edges have no normal.</summary>
    private static (List<Vector2> Points, List<Color> Colors) WithoutRepeats(IReadOnlyList<Vector2> points, IReadOnlyList<Color>? colors, bool closed)
    {
        const float epsilon = 1e-3f;
        var kept = s_points ??= [];
        var keptColors = s_colors ??= [];
        kept.Clear();
        keptColors.Clear();
        for (var i = 0; i < points.Count; i++)
        {
            if (kept.Count > 0 && Vector2.DistanceSquared(kept[^1], points[i]) < epsilon * epsilon)
            {
                continue;
            }

            kept.Add(points[i]);
            if (colors is not null)
            {
                keptColors.Add(colors[i]);
            }
        }
        if (closed && kept.Count > 1 && Vector2.DistanceSquared(kept[0], kept[^1]) < epsilon * epsilon)
        {
            kept.RemoveAt(kept.Count - 1);
            if (colors is not null)
            {
                keptColors.RemoveAt(keptColors.Count - 1);
            }
        }
        return (kept, keptColors);
    }

    /// <summary>
    /// Outward miter normals, scaled so that offsetting by d keeps each edge d away (limited at sharp corners).
    /// <paramref name="orientation"/> is the sign of the signed area (0 for a degenerate outline).
    /// </summary>
    private static List<Vector2> VertexNormals(IReadOnlyList<Vector2> points, bool closed, out float orientation)
    {
        var count = points.Count;
        orientation = MathF.Sign(SignedArea(points));
        var flip = orientation < 0f ? -1f : 1f;
        var normals = s_normals ??= [];
        normals.Clear();
        for (var i = 0; i < count; i++)
        {
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < count - 1;
            var prev = hasPrev ? EdgeNormal(points[(i - 1 + count) % count], points[i]) * flip : Vector2.Zero;
            var next = hasNext ? EdgeNormal(points[i], points[(i + 1) % count]) * flip : Vector2.Zero;
            if (!hasPrev)
            {
                prev = next;
            }

            if (!hasNext)
            {
                next = prev;
            }

            var sum = prev + next;
            var length = sum.Length();
            if (length < 1e-6f) { normals.Add(next); continue; }
            var miter = sum / length;
            var cos = Vector2.Dot(miter, next);
            normals.Add(miter * MathF.Min(1f / MathF.Max(cos, 1e-3f), MiterLimit));
        }
        return normals;
    }

    /// <summary>Unit normal pointing outside a counter-clockwise outline (y up).</summary>
    private static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / length;
    }

    internal static float SignedArea(IReadOnlyList<Vector2> points)
    {
        var area = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }
}
