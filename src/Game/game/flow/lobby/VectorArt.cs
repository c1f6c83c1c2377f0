/*
 * Wraps the creation of vector shapes as child objects of one parent. The public methods translate
 * centre-based or flat-array coordinates into a Shape, and all of them end in Add, which makes the
 * object and returns its renderer for further changes.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Flow;

/// <summary>
/// Small helpers for scenery drawn from vector shapes under a canvas element. Coordinates are reference
/// pixels from the parent's centre, y up; shapes draw in the order they are made.
/// </summary>
internal sealed class VectorArt(Transform parent)
{
    /// <summary>
    /// Takes the centre, while Rect wants a corner: x 10 with width 40 starts at -10 and ends at
    /// 30.
    /// </summary>
    public ShapeRenderer Rect(string name, float x, float y, float width, float height, Color fill, Color? fillBottom = null, float radius = 0f)
        => Add(name, new RectangleShape(new Rect(x - (width / 2f), y - (height / 2f), width, height), radius), fill, fillBottom);

    public ShapeRenderer Ellipse(string name, float x, float y, float width, float height, Color fill, Color? fillBottom = null)
        => Add(name, new EllipseShape(new Rect(x - (width / 2f), y - (height / 2f), width, height)), fill, fillBottom);

    public ShapeRenderer Circle(string name, float x, float y, float radius, Color fill) => Ellipse(name, x, y, radius * 2f, radius * 2f, fill);

    public ShapeRenderer Polygon(string name, Color fill, Color? fillBottom, params float[] xy)
        => Add(name, new PolygonShape(Points(xy)), fill, fillBottom);

    public ShapeRenderer Line(string name, Color color, float width, params float[] xy)
        => Add(name, new PathShape(Points(xy), width), color, null);

    /// <summary>
    /// A null fillBottom is passed on to the renderer as it is.
    /// </summary>
    private ShapeRenderer Add(string name, Shape shape, Color fill, Color? fillBottom)
    {
        var renderer = new GameObject(name, parent).AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Fill = fill;
        renderer.FillBottom = fillBottom;
        return renderer;
    }

    /// <summary>
    /// Reads x, y pairs. The integer division drops an unpaired last number, so five values give
    /// two points, and an empty array gives no points.
    /// </summary>
    private static Vector2[] Points(float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        return points;
    }
}
