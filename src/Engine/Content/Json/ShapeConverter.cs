/*
 * Turns a JSON object into one of the Shape classes, chosen by which member the object has.
 * FromElement reads the optional centre first, then tests the kinds in a fixed order and returns
 * at the first match. The private helpers check each value and throw a JsonException that names
 * the offending member. Shapes can be read but not written.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content.Json;

/// <summary>
/// Shapes in local units, centred on "at" (default the origin):
/// <c>{ "rect": [w, h], "r": corner }</c>, <c>{ "circle": radius }</c>, <c>{ "ellipse": [w, h] }</c>,
/// <c>{ "poly": [[x, y], ...] }</c>, <c>{ "path": [[x, y], ...], "width": w, "closed": false }</c>.
/// </summary>
internal sealed class ShapeConverter : JsonConverter<Shape>
{
    public override Shape Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return FromElement(document.RootElement);
    }

    public static Shape FromElement(JsonElement shape)
    {
        if (shape.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("a shape must be an object such as { \"rect\": [w, h] } or { \"circle\": r }");
        }

        // Read before the kind is known because each kind is placed relative to it; a malformed
        // "at" therefore fails first.
        var at = shape.TryGetProperty("at", out var atValue) ? Vector(atValue, "\"at\"") : Vector2.Zero;
        // The order of these tests decides when several kinds are present: with both "rect" and
        // "circle", the rectangle wins and the circle is ignored.
        if (shape.TryGetProperty("rect", out var rect))
        {
            var size = Vector(rect, "\"rect\"");
            var corner = shape.TryGetProperty("r", out var r) ? Number(r, "\"r\"") : 0f;
            // Rect takes a corner and a size, so half the size is subtracted from the centre: "at"
            // [1, 2] with "rect" [4, 2] gives x -1, y 1, width 4, height 2.
            return new RectangleShape(new Rect(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y), corner);
        }

        if (shape.TryGetProperty("circle", out var circle))
        {
            return EllipseShape.Circle(at, Number(circle, "\"circle\""));
        }

        if (shape.TryGetProperty("ellipse", out var ellipse))
        {
            var size = Vector(ellipse, "\"ellipse\"");
            return new EllipseShape(new Rect(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y));
        }

        if (shape.TryGetProperty("poly", out var poly))
        {
            var points = Points(poly, at, "\"poly\"");
            return points.Count >= 3 ? new PolygonShape(points) : throw new JsonException("a polygon needs at least 3 points");
        }

        if (shape.TryGetProperty("path", out var path))
        {
            var points = Points(path, at, "\"path\"");
            var width = shape.TryGetProperty("width", out var w) ? Number(w, "\"width\"") : 0.05f;
            // Only a literal true closes the path; a missing member or any other value leaves it
            // open.
            var closed = shape.TryGetProperty("closed", out var c) && c.ValueKind == JsonValueKind.True;
            return points.Count >= 2 ? new PathShape(points, width, closed) : throw new JsonException("a path needs at least 2 points");
        }

        throw new JsonException("a shape needs one of \"rect\", \"circle\", \"ellipse\", \"poly\" or \"path\"");
    }

    public override void Write(Utf8JsonWriter writer, Shape value, JsonSerializerOptions options)
        => throw new NotSupportedException("Shapes are read only.");

    /// <summary>
    /// Shifts each point by the offset, so the list holds final local coordinates. An empty array
    /// gives an empty list, which the callers' minimum counts then reject.
    /// </summary>
    private static List<Vector2> Points(JsonElement list, Vector2 offset, string what)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"{what} must be a list of [x, y] points");
        }

        var points = new List<Vector2>(list.GetArrayLength());
        foreach (var point in list.EnumerateArray())
        {
            points.Add(Vector(point, what) + offset);
        }

        return points;
    }

    private static Vector2 Vector(JsonElement value, string what)
        => JsonValues.TryVector(value, out var vector) ? vector : throw new JsonException($"{what} must be [x, y]");

    private static float Number(JsonElement value, string what)
        => value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new JsonException($"{what} must be a number");
}
