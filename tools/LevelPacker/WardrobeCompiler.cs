using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>
/// Compiles the wardrobe (content/levels/wardrobe.json: { "objects": [...] }) into the scene "Wardrobe" of the
/// bundle "wardrobe": the art of the market's items outside the levels (Brannok dressed in the lobby and the
/// market, the room's slots, the item icons), drawn with the same shorthands and templates as the levels.
/// </summary>
internal static class WardrobeCompiler
{
    public const string FileName = "wardrobe.json";
    public const string BundleName = "wardrobe";
    public const string SceneName = "Wardrobe";

    public static PackedLevel Compile(string file, Templates templates)
    {
        try
        {
            var source = SourceJson.ReadObject(file);
            var objects = source["objects"] as JsonArray ?? throw new PackException(file, "\"objects\" is missing");
            var nodes = new NodeCompiler(file, image => throw new PackException(file, $"the wardrobe is drawn in shapes; no image \"{image}\""));
            var roots = new JsonArray();
            foreach (var item in objects)
            {
                var node = item as JsonObject ?? throw new PackException(file, "\"objects\" must hold objects");
                roots.Add(nodes.Compile(templates.Expand((JsonObject)node.DeepClone(), file), ""));
            }

            var scene = new JsonObject { ["name"] = SceneName, ["objects"] = roots };
            return new PackedLevel(0, BundleName, SceneName, scene, new Dictionary<string, byte[]>());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            throw new PackException(file, e.Message);
        }
    }
}
