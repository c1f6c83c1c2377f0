using Brannok.Engine.Content;

namespace Brannok.Economy.Art;

/// <summary>The wardrobe's scene data as read from its file, or what kept it from being read.</summary>
public sealed record WardrobeFile(string Path, SceneData? Scene, string? Problem)
{
    /// <summary>Reads "wardrobe.scene" in <paramref name="streamingAssetsDirectory"/>; safe on any thread.</summary>
    public static WardrobeFile Read(string streamingAssetsDirectory)
    {
        var path = System.IO.Path.Combine(streamingAssetsDirectory, Wardrobe.BundleFile);
        try
        {
            // Only its data is kept: the wardrobe is not a scene to load.
            var bundle = AssetBundle.Unpack(File.ReadAllBytes(path), Wardrobe.BundleFile);
            return new WardrobeFile(path, bundle.GetSceneData(Wardrobe.SceneName), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleLoadException or KeyNotFoundException)
        {
            return new WardrobeFile(path, null, e.Message);
        }
    }
}
