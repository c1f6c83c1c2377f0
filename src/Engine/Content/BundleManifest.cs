using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>
/// "manifest.json" at the root of a bundle: <c>{ "format": 1, "name": "level1", "scenes": ["scenes/LoadableLevel1.json"] }</c>.
/// Each scene path names a scene data file inside the bundle; the scene's name is its file name without extension.
/// </summary>
internal sealed record BundleManifest(string Name, IReadOnlyList<string> Scenes)
{
    public const string FileName = "manifest.json";
    public const int Format = 1;

    /// <summary>Parses the manifest; null with the reason when it is not one.</summary>
    public static BundleManifest? Parse(ReadOnlySpan<byte> json, out string reason)
    {
        reason = "";
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the manifest is not a JSON object";
                return null;
            }

            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != Format)
            {
                reason = $"the manifest's \"format\" must be {Format}";
                return null;
            }

            if (!root.TryGetProperty("name", out var nameElement) || !JsonText.TryString(nameElement, out var name) || name.Length == 0)
            {
                reason = "the manifest has no \"name\"";
                return null;
            }

            var scenes = new List<string>();
            if (root.TryGetProperty("scenes", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    reason = "the manifest's \"scenes\" is not an array";
                    return null;
                }

                foreach (var scene in list.EnumerateArray())
                {
                    if (!JsonText.TryString(scene, out var scenePath) || scenePath.Length == 0)
                    {
                        reason = "the manifest's \"scenes\" must hold paths";
                        return null;
                    }

                    if (!IsInsideBundle(scenePath))
                    {
                        reason = $"the scene path \"{scenePath}\" leads outside the bundle";
                        return null;
                    }

                    scenes.Add(scenePath);
                }
            }

            return new BundleManifest(name, scenes);
        }
        catch (JsonException e)
        {
            reason = "the manifest is not valid JSON: " + e.Message;
            return null;
        }
    }

    public static string SceneName(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);

    /// <summary>A relative path of plain names joined by "/": no root, no "." or "..", no backslash, no empty part.</summary>
    private static bool IsInsideBundle(string path)
        => !path.Contains('\\') && path.Split('/').All(part => part.Length > 0 && part != "." && part != "..") && !path.Contains(':');
}
