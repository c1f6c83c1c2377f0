using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>
/// Turns a shape command into feathered triangles in window pixels: its fill (with its vertical gradient and soft
/// edge) and its outline, or a path's line. Keeps its scratch lists between calls; one per renderer.
/// </summary>
public sealed class ShapeMesher
{
    private readonly List<Vector2> _outline = [];
    private readonly List<Vector2> _points = [];
    private readonly List<Color> _colors = [];

    /// <summary>Window pixels per local unit of a local-to-window matrix (the square root of its area scale).</summary>
    public static float PixelsPerUnit(Matrix3x2 toWindow) => MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));

    /// <summary>Adds the triangles of <paramref name="command"/> drawn through <paramref name="toWindow"/> to <paramref name="output"/>.</summary>
    public void Build(TriangleList output, ShapeCommand command, Matrix3x2 toWindow)
    {
        var pixelsPerUnit = PixelsPerUnit(toWindow);
        if (command.Shape is PathShape path)
        {
            if (command.Outline is { } lineColor)
            {
                TransformInto(_points, path.Points, toWindow);
                Tessellator.Stroke(output, _points, path.Width * pixelsPerUnit, lineColor, path.Closed);
            }

            return;
        }

        var outline = _outline;
        ShapeOutline.Into(outline, command.Shape, pixelsPerUnit);
        var strokeWidth = command.Outline is not null ? command.OutlineWidth * pixelsPerUnit : 0f;
        if (command.Fill is { } fill)
        {
            FillColors(outline, fill, command.FillBottom ?? fill);
            TransformInto(_points, outline, toWindow);
            var feather = MathF.Max(1f, command.Softness * pixelsPerUnit);
            // An opaque outline at least two pixels wide has a solid core of at least a pixel centred on the edge, over
            // all of the fill's one-pixel fade: the fade would be painted over, so it is left out.
            var hidden = feather <= 1f && strokeWidth >= 2f && command.Outline is { A: >= 1f };
            Tessellator.Fill(output, _points, _colors, feather, convex: command.Shape is not PolygonShape, fringe: !hidden);
        }
        if (command.Outline is { } outlineColor && strokeWidth > 0f)
        {
            TransformInto(_points, outline, toWindow);
            Tessellator.Stroke(output, _points, strokeWidth, outlineColor, closed: true);
        }
    }

    /// <summary>Vertical gradient: <paramref name="top"/> at the highest point, <paramref name="bottom"/> at the lowest.</summary>
    private void FillColors(List<Vector2> outline, Color top, Color bottom)
    {
        _colors.Clear();
        if (top == bottom)
        {
            for (var i = 0; i < outline.Count; i++)
            {
                _colors.Add(top);
            }

            return;
        }
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        foreach (var point in outline)
        {
            minY = MathF.Min(minY, point.Y);
            maxY = MathF.Max(maxY, point.Y);
        }
        var span = MathF.Max(maxY - minY, 1e-6f);
        foreach (var point in outline)
        {
            _colors.Add(Color.Lerp(bottom, top, (point.Y - minY) / span));
        }
    }

    private static void TransformInto(List<Vector2> output, IReadOnlyList<Vector2> points, Matrix3x2 matrix)
    {
        output.Clear();
        foreach (var point in points)
        {
            output.Add(Vector2.Transform(point, matrix));
        }
    }
}
