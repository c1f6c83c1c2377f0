using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Economy.Art;

/// <summary>
/// The item art outside the levels, shipped as "wardrobe.scene" in the application's data: Brannok with
/// every skin ("Character"), the room with every decoration ("Room") and the item icons
/// ("ItemSpritesIcons/" + group + "_" + id). Read once per runtime; copies of its objects are built on demand.
/// </summary>
public static class Wardrobe
{
    public const string BundleFile = "wardrobe.scene";
    public const string SceneName = "Wardrobe";
    public const string HeroPath = "Character";
    public const string RoomPath = "Room";

    private static readonly RuntimeLocal<SceneData?> s_scene = new(Read);

    /// <summary>The object data at a path of names from a root ("Room/walls"), or null.</summary>
    public static ObjectData? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (s_scene.Value is not { } scene)
        {
            return null;
        }

        IReadOnlyList<ObjectData> level = scene.Objects;
        ObjectData? found = null;
        foreach (var name in path.Split('/'))
        {
            found = level.FirstOrDefault(o => o.Name == name);
            if (found == null)
            {
                return null;
            }

            level = found.Children;
        }

        return found;
    }

    /// <summary>Builds a copy of the object at <paramref name="path"/> under <paramref name="parent"/>; null (logged) when there is none.</summary>
    public static GameObject? Build(string path, Transform parent)
    {
        if (Find(path) is not { } data)
        {
            Log.Warning($"[Wardrobe] no art \"{path}\"");
            return null;
        }

        return Build(data, parent);
    }

    /// <summary>Builds a copy of object data inside a holder under a parent; its components wake once it is in place.</summary>
    public static GameObject Build(ObjectData data, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(parent);
        return new Prefab(data.Name, holder =>
        {
            var built = SceneBuilder.Build(new SceneData(SceneName, BundleFile, [data]))[0];
            built.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }).Instantiate(parent);
    }

    private static SceneData? Read(EngineRuntime runtime)
    {
        var folder = runtime.Platform?.Paths.StreamingAssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, AppPaths.StreamingAssetsFolderName);
        var path = Path.Combine(folder, BundleFile);
        try
        {
            // Only its data is kept: the wardrobe is not a scene to load.
            using var scope = runtime.MakeCurrent();
            var bundle = AssetBundle.Load(File.ReadAllBytes(path), BundleFile);
            var scene = bundle.GetSceneData(SceneName);
            bundle.Unload();
            return scene;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleLoadException or KeyNotFoundException)
        {
            runtime.Logger.Warning($"[Wardrobe] {path}: {e.Message}; items are drawn without their art");
            return null;
        }
    }
}
