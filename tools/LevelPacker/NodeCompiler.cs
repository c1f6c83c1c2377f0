/*
 * Compiles one source object at a time, depth first, into a new JSON tree and leaves the source as
 * it was. Compile checks the member names, copies the transform, builds the component list and
 * then calls itself for each child, passing its own path down so that errors can say where they
 * occurred. Renderer starts the drawing components with their shared fields, and Copy moves
 * optional members across under their scene names. Values are cloned on the way because a JsonNode
 * can have only one parent. Bad input ends in a PackException naming the file.
 */
using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>
/// Turns an expanded source object into scene data: the drawing shorthands become renderer components.
/// <list type="bullet">
/// <item>"shape" with "fill", "fill2" (gradient bottom), "line" and "lw" (outline), "shadow" (true or an object), "tint";</item>
/// <item>"text": { "value" or "key", "size", "color", "box": [w, h], "outline", "ow", "align" };</item>
/// <item>"image": a PNG file of the level or of _shared/images, with "size": [w, h];</item>
/// <item>"sprite": { "category", "label" } for a body part's variants (its children named by label);</item>
/// <item>"layer": "bg" | "default" | "fg" | a number, and "z" (order within the layer) for whatever it draws;</item>
/// <item>"alpha": a canvas group fading the object and everything below it.</item>
/// </list>
/// </summary>
internal sealed class NodeCompiler(string file, Func<string, string> addImage)
{
    /// <summary>
    /// Compile rejects a member that is not in this set, so a misspelt name stops the pack instead
    /// of being dropped. A new shorthand must be added here as well as handled in Compile.
    /// </summary>
    private static readonly HashSet<string> Known =
    [
        "name", "pos", "rot", "scale", "active", "children", "components",
        "shape", "fill", "fill2", "line", "lw", "shadow", "tint", "layer", "z",
        "text", "image", "size", "sprite", "alpha",
    ];

    /// <summary>
    /// One shared instance, so each use must clone it: a node that already has a parent cannot be
    /// attached to a second one.
    /// </summary>
    private static readonly JsonObject DefaultShadow = new() { ["color"] = "#3A1F1040", ["offset"] = new JsonArray(0.0, -0.05), ["softness"] = 0.08 };

    /// <summary>
    /// The root is compiled with an empty parentPath, so its path is just its name; a child "Eyes"
    /// of "Character" gets "Character/Eyes". The path is used in messages and is not written to the
    /// result.
    /// </summary>
    public JsonObject Compile(JsonObject source, string parentPath)
    {
        var name = source["name"] is JsonNode n ? SourceJson.Text(n, file, "\"name\"") : throw new PackException(file, $"an object below '{parentPath}' has no \"name\"");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var (key, _) in source)
        {
            if (!Known.Contains(key))
            {
                throw new PackException(file, $"object '{path}': unknown member \"{key}\"");
            }
        }

        var result = new JsonObject { ["name"] = name };
        // Members that are not given stay out of the result rather than being filled with
        // defaults; StoryCompiler.InitialValue supplies its own, such as [0, 0] for "pos", when it
        // needs a starting pose.
        foreach (var key in new[] { "pos", "rot", "scale", "active" })
        {
            if (source[key] is JsonNode value)
            {
                result[key] = value.DeepClone();
            }
        }

        var components = new JsonArray();
        var layer = Layer(source["layer"], path);
        // The cast drops the fraction, so 2.7 gives order 2. One layer and order serve the shape,
        // image and text of the same object.
        var order = source["z"] is JsonNode z ? (int)SourceJson.Number(z, file, $"object '{path}' \"z\"") : 0;
        if (source["shape"] is JsonNode shape)
        {
            var renderer = Renderer("ShapeRenderer", layer, order, source["tint"]);
            renderer["Shape"] = shape.DeepClone();
            // Unlike the Copy calls below, this writes the field even without a "fill", as an
            // explicit null.
            renderer["Fill"] = source["fill"]?.DeepClone();
            Copy(source, "fill2", renderer, "FillBottom");
            Copy(source, "line", renderer, "Outline");
            Copy(source, "lw", renderer, "OutlineWidth");
            if (source["shadow"] is JsonNode shadow)
            {
                // True takes the default shadow, false writes an explicit null, and anything that
                // is not a boolean is cloned as it stands.
                renderer["Shadow"] = shadow is JsonValue v && v.TryGetValue<bool>(out var on) ? (on ? DefaultShadow.DeepClone() : null) : shadow.DeepClone();
            }

            components.Add(renderer);
        }

        if (source["image"] is JsonNode image)
        {
            var renderer = Renderer("ImageRenderer", layer, order, source["tint"]);
            // The scene stores the string that addImage returns, not the file name from the
            // source.
            renderer["Image"] = addImage(SourceJson.Text(image, file, $"object '{path}' \"image\""));
            Copy(source, "size", renderer, "Size");
            components.Add(renderer);
        }

        // A JSON null reads as null here, so it counts as no text; other values that are not
        // objects are refused.
        if (source["text"] is JsonObject text)
        {
            AddText(text, layer, order, path, components);
        }
        else if (source["text"] != null)
        {
            throw new PackException(file, $"object '{path}': \"text\" must be an object");
        }

        if (source["sprite"] is JsonObject sprite)
        {
            components.Add(new JsonObject { ["type"] = "SpriteResolver", ["Category"] = sprite["category"]?.DeepClone(), ["Label"] = sprite["label"]?.DeepClone() });
        }

        if (source["alpha"] is JsonNode alpha)
        {
            components.Add(new JsonObject { ["type"] = "CanvasGroup", ["Alpha"] = alpha.DeepClone() });
        }

        // Written components follow the generated ones. Order matters to lookups such as
        // StoryCompiler.Component, which takes the first component of a type and so finds the
        // generated one.
        if (source["components"] is JsonArray extra)
        {
            foreach (var component in extra)
            {
                components.Add(component?.DeepClone());
            }
        }

        if (components.Count > 0)
        {
            result["components"] = components;
        }

        if (source["children"] is JsonArray children)
        {
            var compiled = new JsonArray();
            foreach (var child in children)
            {
                compiled.Add(Compile(child as JsonObject ?? throw new PackException(file, $"object '{path}': children must be objects"), path));
            }

            result["children"] = compiled;
        }

        return result;
    }

    private void AddText(JsonObject text, int layer, int order, string path, JsonArray components)
    {
        var renderer = Renderer("TextRenderer", layer, order, null);
        // Without a "value" the text is an empty string, so the field is present even when only a
        // "key" is given.
        renderer["Text"] = text["value"]?.DeepClone() ?? "";
        Copy(text, "size", renderer, "FontSize");
        Copy(text, "color", renderer, "Color");
        Copy(text, "box", renderer, "BoxSize");
        Copy(text, "outline", renderer, "OutlineColor");
        Copy(text, "ow", renderer, "OutlineWidth");
        if (text["align"] is JsonNode align)
        {
            renderer["HorizontalAlignment"] = SourceJson.Text(align, file, $"object '{path}' text \"align\"") switch
            {
                "left" => "Left",
                "right" => "Right",
                "center" => "Center",
                var other => throw new PackException(file, $"object '{path}': unknown text alignment \"{other}\""),
            };
        }

        components.Add(renderer);
        // The key becomes a second component placed after the renderer; "value" and "key" may both
        // be given.
        if (text["key"] is JsonNode key)
        {
            components.Add(new JsonObject { ["type"] = "LocalizedText", ["Key"] = key.DeepClone() });
        }
    }

    /// <summary>
    /// Zero layer, zero order and a missing tint are left out, so "layer": "default", "layer": 0
    /// and no layer produce the same output.
    /// </summary>
    private static JsonObject Renderer(string type, int layer, int order, JsonNode? tint)
    {
        var renderer = new JsonObject { ["type"] = type };
        if (layer != 0)
        {
            renderer["SortingLayer"] = layer;
        }

        if (order != 0)
        {
            renderer["Order"] = order;
        }

        if (tint != null)
        {
            renderer["Tint"] = tint.DeepClone();
        }

        return renderer;
    }

    private int Layer(JsonNode? node, string path)
    {
        if (node == null)
        {
            return 0;
        }

        // Strings are tried first, so a quoted number such as "5" is an unknown layer name, while
        // a bare 5 goes on to the numeric case below.
        if (node is JsonValue value && value.TryGetValue<string>(out var name))
        {
            return name switch
            {
                "bg" => -100,
                "default" => 0,
                "fg" => 100,
                _ => throw new PackException(file, $"object '{path}': unknown layer \"{name}\" (bg, default, fg or a number)"),
            };
        }

        return (int)SourceJson.Number(node, file, $"object '{path}' \"layer\"");
    }

    /// <summary>
    /// A missing or null source member leaves the target without the field.
    /// </summary>
    private static void Copy(JsonObject from, string key, JsonObject to, string field)
    {
        if (from[key] is JsonNode value)
        {
            to[field] = value.DeepClone();
        }
    }
}
