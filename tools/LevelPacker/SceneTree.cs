using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>
/// Paths into compiled scene objects. A written path may skip levels: each name is looked for among
/// the children first, then anywhere below (depth first), so "Character/bone_9" finds the hand bone.
/// </summary>
internal sealed class SceneTree(JsonObject root, string file)
{
    public JsonObject Root { get; } = root;

    /// <summary>The full path below the root of a written path ("" is the root itself), and its object.</summary>
    public (string Path, JsonObject Node) Resolve(string written)
    {
        var node = Root;
        var parts = new List<string>();
        foreach (var name in written.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var trail = new List<string>();
            node = FindChild(node, name, trail) ?? throw new PackException(file, $"no object \"{written}\" below '{Root["name"]}'");
            parts.AddRange(trail);
        }

        return (string.Join('/', parts), node);
    }

    public bool Has(string written)
    {
        try
        {
            Resolve(written);
            return true;
        }
        catch (PackException)
        {
            return false;
        }
    }

    private static JsonObject? FindChild(JsonObject parent, string name, List<string> trail)
    {
        if (parent["children"] is not JsonArray children)
        {
            return null;
        }

        foreach (var child in children.OfType<JsonObject>())
        {
            if ((string?)child["name"] == name)
            {
                trail.Add(name);
                return child;
            }
        }

        foreach (var child in children.OfType<JsonObject>())
        {
            var below = new List<string> { (string)child["name"]! };
            var found = FindChild(child, name, below);
            if (found != null)
            {
                trail.AddRange(below);
                return found;
            }
        }

        return null;
    }
}
