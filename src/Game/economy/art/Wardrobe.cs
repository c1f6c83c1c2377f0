using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Engine.Hosting;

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

    private static readonly RuntimeLocal<Lazy<SceneData?>> s_scene = new(runtime => new Lazy<SceneData?>(() => Read(runtime)));

    /// <summary>
    /// Begins reading the wardrobe in <paramref name="streamingAssetsDirectory"/> on a thread of its own, for
    /// <see cref="UseReading"/>: the start view's Brannok then need not wait for the whole file to be read and checked.
    /// </summary>
    public static Task<WardrobeFile> BeginReading(string streamingAssetsDirectory) =>
        DedicatedThread.Run(() => WardrobeFile.Read(streamingAssetsDirectory));

    /// <summary>Lets <paramref name="runtime"/> take its wardrobe from <paramref name="reading"/>, waiting for it when first needed.</summary>
    public static void UseReading(EngineRuntime runtime, Task<WardrobeFile> reading)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(reading);
        s_scene.Set(runtime, new Lazy<SceneData?>(() => Taken(runtime, reading.GetAwaiter().GetResult())));
    }

    /// <summary>The object data at a path of names from a root ("Room/walls"), or null.</summary>
    public static ObjectData? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (s_scene.Value.Value is not { } scene)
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

    private static SceneData? Read(EngineRuntime runtime) =>
        Taken(runtime, WardrobeFile.Read(runtime.Platform?.Paths.StreamingAssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, AppPaths.StreamingAssetsFolderName)));

    private static SceneData? Taken(EngineRuntime runtime, WardrobeFile file)
    {
        if (file.Problem is { } problem)
        {
            runtime.Logger.Warning($"[Wardrobe] {file.Path}: {problem}; items are drawn without their art");
        }
        return file.Scene;
    }
}
