/*
 * Draws named vector icons into PNG pictures without a window. Load collects the definitions, and
 * Paint compiles one like a small scene, lets a temporary engine runtime build its render queue,
 * and passes that to Rasterize, which fills the tessellated triangles in software. Painted
 * pictures are kept by name, so each icon is rendered once. Load has to come before Paint, and Has
 * tells whether a name can be painted.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;

namespace Brannok.LevelPacker;

/// <summary>
/// Paints the choice pictures: vector icons (content/levels/_shared/icons.json, { "icons": { "name":
/// { "objects": [ scene objects ] } } } in a square from -1 to 1) rendered to transparent PNGs at build
/// time with the engine's own outlines and tessellation, so they look like the rest of the art.
/// </summary>
internal sealed class IconPainter
{
    public const int Size = 256;

    /// <summary>
    /// The source file is kept with each icon, so that errors found while painting can still name
    /// it.
    /// </summary>
    private readonly Dictionary<string, (JsonArray Objects, string File)> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _painted = new(StringComparer.Ordinal);
    private readonly Templates _templates;

    public IconPainter(Templates templates) => _templates = templates;

    /// <summary>
    /// Can be called for several files, which share one set of names; a repeated name is an error
    /// even across files. A file without an "icons" object adds nothing.
    /// </summary>
    public void Load(string file)
    {
        var root = SourceJson.ReadObject(file);
        if (root["icons"] is not JsonObject table)
        {
            return;
        }

        foreach (var (name, icon) in table)
        {
            var objects = (icon as JsonObject)?["objects"] as JsonArray ?? throw new PackException(file, $"icon \"{name}\" needs \"objects\"");
            if (!_icons.TryAdd(name, (objects, file)))
            {
                throw new PackException(file, $"icon \"{name}\" is defined twice");
            }
        }
    }

    public bool Has(string name) => _icons.ContainsKey(name);

    /// <summary>
    /// The name must be a loaded one, since the lookup throws on an unknown key. Later calls return
    /// the same array, so callers must not change it.
    /// </summary>
    public byte[] Paint(string name)
    {
        if (_painted.TryGetValue(name, out var png))
        {
            return png;
        }

        var (objects, file) = _icons[name];
        // The compiler calls this function when an object refers to an image, so such an icon
        // fails with a message of its own.
        var compiler = new NodeCompiler(file, image => throw new PackException(file, $"icon \"{name}\": icons are drawn with shapes, not images"));
        var compiled = new JsonArray();
        foreach (var item in objects)
        {
            var node = item as JsonObject ?? throw new PackException(file, $"icon \"{name}\": objects must be objects");
            // Expansion works on a copy, which leaves the loaded definition as it was read.
            compiled.Add(compiler.Compile(_templates.Expand((JsonObject)node.DeepClone(), file), "Icon"));
        }

        var sceneJson = new JsonObject { ["name"] = "Icon", ["objects"] = compiled };
        var data = SceneDataReader.Read(Encoding.UTF8.GetBytes(sceneJson.ToJsonString()), file);

        // A runtime of its own becomes the ambient one where it is made: a separate flow keeps the caller's.
        png = Task.Run(() => Render(data, name, file)).GetAwaiter().GetResult();
        _painted[name] = png;
        return png;
    }

    private static byte[] Render(SceneData data, string name, string file)
    {
        using var runtime = new EngineRuntime();
        runtime.Scenes.Register("Icon", _ => SceneBuilder.Build(data));
        try
        {
            runtime.Scenes.LoadScene("Icon");
        }
        catch (SceneDataException e)
        {
            // Turned into a PackException so that the message names the icon and its source file.
            throw new PackException(file, $"icon \"{name}\": {e.Message}");
        }

        return PngWriter.Encode(Rasterize(RenderQueueBuilder.Build(runtime)), Size, Size);
    }

    internal static byte[] Rasterize(RenderQueue queue)
    {
        // World units around the origin land here at the default 192 reference pixels per unit;
        // the icon's square from -1 to 1 becomes the picture, y flipped to rows from the top.
        var unit = Viewport.ReferenceHeight / 10f;
        // Moves the centre to the origin, scales a unit to half the picture and moves the centre
        // to (128, 128). The world point (1, 1) becomes (unit, unit), then (128, -128), then (256,
        // 0): the top right corner.
        var toIcon = Matrix3x2.CreateTranslation(-Viewport.ReferenceWidth / 2f, -Viewport.ReferenceHeight / 2f)
            * Matrix3x2.CreateScale(Size / 2f / unit, -Size / 2f / unit)
            * Matrix3x2.CreateTranslation(Size / 2f, Size / 2f);
        var canvas = new Vector4[Size * Size];
        var triangles = new TriangleList();
        // Shapes are painted in queue order, later ones over earlier ones; commands of other kinds
        // are ignored.
        foreach (var command in queue.Commands.OfType<ShapeCommand>())
        {
            triangles.Clear();
            Tessellate(command, command.Transform * toIcon, triangles);
            var (vertices, corners) = (triangles.Vertices, triangles.Indices);
            for (var i = 0; i + 2 < corners.Count; i += 3)
            {
                FillTriangle(canvas, vertices[corners[i]], vertices[corners[i + 1]], vertices[corners[i + 2]]);
            }
        }

        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < canvas.Length; i++)
        {
            var c = canvas[i];
            // Dividing by alpha undoes the premultiplication: a stored 0.25 at alpha 0.5 is a
            // colour of 0.5. Fully transparent pixels become black, which avoids a division by
            // zero.
            var a = Math.Clamp(c.W, 0f, 1f);
            // The canvas holds premultiplied colour; PNG wants it straight.
            rgba[(i * 4) + 0] = ToByte(a > 0 ? c.X / a : 0);
            rgba[(i * 4) + 1] = ToByte(a > 0 ? c.Y / a : 0);
            rgba[(i * 4) + 2] = ToByte(a > 0 ? c.Z / a : 0);
            rgba[(i * 4) + 3] = ToByte(a);
        }

        return rgba;
    }

    private static void Tessellate(ShapeCommand command, Matrix3x2 transform, TriangleList triangles)
    {
        // The determinant is the factor by which areas grow, so its root is the scale of lengths.
        // It is negative because y is flipped, hence the absolute value.
        var pixelsPerUnit = MathF.Sqrt(MathF.Abs(transform.GetDeterminant()));
        // A path has no inside to fill: it is stroked in its outline colour, or not drawn at all
        // without one.
        if (command.Shape is PathShape path)
        {
            if (command.Outline is { } line)
            {
                Tessellator.Stroke(triangles, [.. path.Points.Select(p => Vector2.Transform(p, transform))], path.Width * pixelsPerUnit, line, path.Closed);
            }

            return;
        }

        var outline = ShapeOutline.Of(command.Shape, pixelsPerUnit);
        var points = outline.Select(p => Vector2.Transform(p, transform)).ToList();
        if (command.Fill is { } fill)
        {
            // Without a bottom colour both ends are equal and the fill is plain. Otherwise the
            // colour runs from bottom at the lowest point to fill at the highest, measured before
            // the transform, so the gradient turns with the shape.
            var bottom = command.FillBottom ?? fill;
            var minY = outline.Min(p => p.Y);
            // The lower limit prevents a division by zero for an outline without height.
            var span = MathF.Max(outline.Max(p => p.Y) - minY, 1e-6f);
            var colors = outline.Select(p => Color.Lerp(bottom, fill, (p.Y - minY) / span)).ToList();
            // The soft edge is at least one pixel wide, which smooths the border of hard shapes
            // too. Only polygons are treated as possibly concave.
            Tessellator.Fill(triangles, points, colors, MathF.Max(1f, command.Softness * pixelsPerUnit), convex: command.Shape is not PolygonShape);
        }

        if (command.Outline is { } outlineColor && command.OutlineWidth > 0f)
        {
            Tessellator.Stroke(triangles, points, command.OutlineWidth * pixelsPerUnit, outlineColor, closed: true);
        }
    }

    private static void FillTriangle(Vector4[] canvas, Vertex a, Vertex b, Vertex c)
    {
        // The area is signed by the winding; dividing the edge values by it makes the weights
        // positive inside for either direction. Triangles with almost no area are skipped, as the
        // division would blow up.
        var area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        // The bounding box is cut to the picture, so parts outside it never index past the canvas.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X))));
        var maxX = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y))));
        var maxY = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y))));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                // The pixel is tested at its centre, not at its corner.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var wa = Edge(b.Position, c.Position, p) / area;
                var wb = Edge(c.Position, a.Position, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }

                var color = (a.Color.ToVector4() * wa) + (b.Color.ToVector4() * wb) + (c.Color.ToVector4() * wc);
                var alpha = color.W;
                var source = new Vector4(color.X * alpha, color.Y * alpha, color.Z * alpha, alpha);
                ref var target = ref canvas[(y * Size) + x];
                // Source over target in premultiplied form: half-transparent red over opaque blue
                // gives (0.5, 0, 0.5, 1).
                target = source + (target * (1f - alpha));
            }
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: zero on the line through a and b, with
    /// opposite signs on its two sides.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
