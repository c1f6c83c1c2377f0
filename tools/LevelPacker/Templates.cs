/*
 * Turns level nodes that refer to templates by name into plain nodes with the template's content
 * written out. Load gathers the shared templates, failing on a repeated name; WithLocal then lays
 * one level's own over a copy, leaving the shared set as it was. Expand merges the defaults with
 * the arguments given, has Substitute build a fresh copy of the template, puts the node's own
 * members on top, and runs again on the result and its children. Loading has to come before
 * expansion, because an unknown name is an error.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brannok.LevelPacker;

/// <summary>
/// Reusable object templates (content/levels/_shared/*.json: { "templates": { "name": node } }).
/// A node { "use": "name", "with": { "param": value }, ...overrides } becomes a copy of the template in
/// which every string "$param" is replaced by the value and "${param}" inside longer strings by its text;
/// the node's own members then replace the template's, except "children", which are appended.
/// A template's "params" gives defaults.
/// </summary>
internal sealed partial class Templates
{
    /// <summary>
    /// Each template use and each step down into "children" adds one, so plain nesting counts
    /// towards the limit as well.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The file is kept so that a parameter missing inside a template is reported against the
    /// template's file, not the level that uses it.
    /// </summary>
    private readonly Dictionary<string, (JsonObject Node, string File)> _templates = new(StringComparer.Ordinal);

    public void Load(string file)
    {
        var root = SourceJson.ReadObject(file);
        if (root["templates"] is not JsonObject table)
        {
            return;
        }

        foreach (var (name, node) in table)
        {
            if (node is not JsonObject template)
            {
                throw new PackException(file, $"template \"{name}\" must be an object");
            }

            if (!_templates.TryAdd(name, (template, file)))
            {
                throw new PackException(file, $"template \"{name}\" is defined twice");
            }
        }
    }

    /// <summary>These templates plus a level's own (which win on equal names).</summary>
    public Templates WithLocal(JsonObject table, string file)
    {
        var combined = new Templates();
        foreach (var (name, entry) in _templates)
        {
            combined._templates[name] = entry;
        }

        combined.AddLocal(table, file);
        return combined;
    }

    private void AddLocal(JsonObject table, string file)
    {
        foreach (var (name, node) in table)
        {
            if (node is not JsonObject template)
            {
                throw new PackException(file, $"template \"{name}\" must be an object");
            }

            // Assigning, where Load uses TryAdd, is what lets a level's template replace a shared
            // one of the same name.
            _templates[name] = (template, file);
        }
    }

    /// <summary>Expands every "use" in a node tree, recursively.</summary>
    public JsonObject Expand(JsonObject node, string file, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new PackException(file, "templates nest too deeply (a template that uses itself?)");
        }

        // Without "use" the node itself is returned and its children are replaced in place, so a
        // caller that must keep its input passes a clone.
        var result = node;
        if (node["use"] is JsonNode useNode)
        {
            var name = useNode.GetValue<string>();
            if (!_templates.TryGetValue(name, out var template))
            {
                throw new PackException(file, $"unknown template \"{name}\"");
            }

            var parameters = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            if (template.Node["params"] is JsonObject defaults)
            {
                foreach (var (key, value) in defaults)
                {
                    parameters[key] = value;
                }
            }

            if (node["with"] is JsonObject given)
            {
                foreach (var (key, value) in given)
                {
                    // A template that declares "params" accepts only those names; one without it
                    // accepts whatever is given. A name declared as null is allowed but has no
                    // text: "$x" then yields null, while "${x}" throws.
                    if (!parameters.ContainsKey(key) && template.Node["params"] is JsonObject)
                    {
                        throw new PackException(file, $"template \"{name}\" has no parameter \"{key}\"");
                    }

                    parameters[key] = value;
                }
            }

            var body = (JsonObject)Substitute(template.Node, parameters, template.File, name)!;
            body.Remove("params");
            foreach (var (key, value) in node)
            {
                // Copying "use" would make the body refer to the same template again and recurse
                // up to the depth limit. A "use" held by the template itself stays in the body and
                // is followed below.
                if (key is "use" or "with")
                {
                    continue;
                }

                if (key == "children" && body["children"] is JsonArray inherited && value is JsonArray extra)
                {
                    foreach (var child in extra)
                    {
                        // A JsonNode can have only one parent, so the child is cloned before it
                        // joins another array.
                        inherited.Add(child?.DeepClone());
                    }
                }
                else
                {
                    body[key] = value?.DeepClone();
                }
            }

            result = Expand(body, file, depth + 1);
        }

        if (result["children"] is JsonArray children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is JsonObject child)
                {
                    var expanded = Expand(child, file, depth + 1);
                    // Expand hands back the same child when it had no "use"; assigning that again
                    // would fail, as it already has a parent.
                    if (!ReferenceEquals(expanded, child))
                    {
                        children[i] = expanded;
                    }
                }
            }
        }

        return result;
    }

    private static JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> parameters, string file, string template)
    {
        switch (node)
        {
            case JsonObject obj:
                var copy = new JsonObject();
                foreach (var (key, value) in obj)
                {
                    // Defaults are copied raw, so one that begins with "$" is not looked up as a
                    // parameter.
                    copy[key] = key == "params" ? value?.DeepClone() : Substitute(value, parameters, file, template);
                }

                return copy;
            case JsonArray array:
                var list = new JsonArray();
                foreach (var item in array)
                {
                    list.Add(Substitute(item, parameters, file, template));
                }

                return list;
            case JsonValue value when value.TryGetValue<string>(out var text):
                // A whole-string parameter keeps its JSON type: with count = 3, "$count" becomes
                // the number 3, whereas "${count}" becomes the text "3". A lone "$" stays as it
                // is.
                if (text.Length > 1 && text[0] == '$' && text[1] != '{')
                {
                    var name = text[1..];
                    return parameters.TryGetValue(name, out var replacement)
                        ? replacement?.DeepClone()
                        : throw new PackException(file, $"template \"{template}\" uses \"{text}\", which is not given");
                }

                if (text.Contains("${", StringComparison.Ordinal))
                {
                    return JsonValue.Create(Interpolation().Replace(text, m =>
                        parameters.TryGetValue(m.Groups[1].Value, out var r) && r != null
                            ? (r is JsonValue v && v.TryGetValue<string>(out var s) ? s : r.ToJsonString())
                            : throw new PackException(file, $"template \"{template}\" uses \"{m.Value}\", which is not given")));
                }

                return value.DeepClone();
            default:
                return node?.DeepClone();
        }
    }

    [GeneratedRegex(@"\$\{([A-Za-z0-9_]+)\}")]
    private static partial Regex Interpolation();
}
