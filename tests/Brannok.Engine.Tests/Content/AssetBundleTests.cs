/*
 * Checks loading scene bundles from files and from memory, and what a loaded bundle adds to the
 * runtime's scene list. BundleBytes makes the archives, TempFolder holds the ones that must exist
 * on disk, and SceneManager then loads the scenes they offer. Broken input is run through both
 * loading calls, one that throws and one that returns null. The later tests follow a scene name
 * from load to unload, including two bundles that offer the same name.
 */
using System.Text;
using Brannok.Engine.Content;

namespace Brannok.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _runtime.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<string, byte[], string> BrokenBundles()
    {
        // A zip keeps its central directory at the end, so the half-length copy in the first row
        // cannot be opened as an archive. The rows after it get further into loading one by one:
        // the manifest, the scene entry, then the scene's content.
        var good = BundleBytes.Level(BundleBytes.MinimalScene);
        return new()
        {
            { "truncated", good[..(good.Length / 2)], "zip" },
            { "not a zip", Encoding.UTF8.GetBytes("<html>Not found</html>"), "zip" },
            { "empty file", [], "zip" },
            { "no manifest", BundleBytes.Zip(("scenes/LoadableLevel7.json", BundleBytes.MinimalScene)), "manifest.json" },
            { "manifest not JSON", BundleBytes.Zip(("manifest.json", "{ format: ")), "manifest" },
            { "manifest of another format", BundleBytes.Zip(("manifest.json", """{ "format": 9, "name": "x" }""")), "format" },
            { "names a missing scene", BundleBytes.Zip(("manifest.json", BundleBytes.Manifest())), "scenes/LoadableLevel7.json" },
            { "scene not JSON", BundleBytes.Level("{ \"name\": "), "scenes/LoadableLevel7.json: not valid JSON" },
            { "scene without objects", BundleBytes.Level("""{ "name": "LoadableLevel7" }"""), "\"objects\" is missing" },
            { "object with a bad position", BundleBytes.Level("""{ "name": "L", "objects": [ { "name": "A", "pos": "up" } ] }"""), "object 'A': \"pos\" must be [x, y]" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void Unusable_files_fail_with_the_path_and_the_reason(string label, byte[] bytes, string reason)
    {
        // The label doubles as the file name, so "not a zip" is written to not_a_zip.scene.
        var path = _temp.File(label.Replace(' ', '_') + ".scene");
        File.WriteAllBytes(path, bytes);

        var error = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.Load(path));

        Assert.StartsWith("Failed to load AssetBundle! " + path, error.Message);
        Assert.Contains(reason, error.Message);
        // The same file goes through the other entry point, which reports failure as null where
        // Load throws.
        Assert.Null(AssetBundle.LoadFromFile(path));
        // A failed load must leave no scene name behind.
        Assert.False(_runtime.Scenes.CanLoad("LoadableLevel7"));
    }

    [Fact]
    public void A_missing_file_fails_like_a_broken_one()
    {
        Assert.Null(AssetBundle.LoadFromFile(_temp.File("absent.scene")));
        Assert.Contains("cannot read", Assert.Throws<AssetBundleLoadException>(() => AssetBundle.Load(_temp.File("absent.scene"))).Reason);
    }

    [Fact]
    public void A_loaded_bundle_offers_its_scene_until_it_is_unloaded()
    {
        var path = _temp.File("level7.scene");
        File.WriteAllBytes(path, BundleBytes.Level(BundleBytes.MinimalScene));

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("level7", bundle.Name);
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["scenes/LoadableLevel7.json"], bundle.GetAllScenePaths());
        // Core is loaded first so that the additive load has a scene to sit beside; the expected
        // list also fixes the order as load order.
        _runtime.Scenes.Register("Core", _ => new GameObject("Camera"));
        SceneManager.LoadScene("Core");
        var scene = SceneManager.LoadScene("LoadableLevel7", LoadSceneMode.Additive);
        Assert.Equal(["Core", "LoadableLevel7"], _runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(scene.RootObjects.Single().FindChild("Child"));

        bundle.Unload();
        Assert.False(_runtime.Scenes.CanLoad("LoadableLevel7"));
    }

    [Fact]
    public void Scenes_build_again_on_every_load_and_stay_apart_between_runtimes()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleBytes.Level(BundleBytes.MinimalScene))!;
        var first = SceneManager.LoadScene("LoadableLevel7").RootObjects[0];
        // This load is not additive, so it replaces the scene holding the first root. That root
        // must be destroyed and a new one built, not reused.
        var second = SceneManager.LoadScene("LoadableLevel7").RootObjects[0];
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);

        using var other = new EngineRuntime();
        Assert.False(other.Scenes.CanLoad("LoadableLevel7"));
        bundle.Unload();
    }

    [Fact]
    public void A_second_bundle_of_the_same_scene_takes_over_and_the_first_stays_usable_after_its_unload()
    {
        var older = AssetBundle.LoadFromMemory(BundleBytes.Level(BundleBytes.MinimalScene))!;
        // Both bundles offer the same scene name but differ in the root object, so the root's name
        // tells which bundle built the scene.
        var newer = AssetBundle.LoadFromMemory(BundleBytes.Level("""{ "name": "LoadableLevel7", "objects": [ { "name": "Newer" } ] }"""))!;
        Assert.Equal("Newer", SceneManager.LoadScene("LoadableLevel7").RootObjects[0].Name);

        // Unloading the newer bundle must hand the name back to the older one, whose root is
        // "Root", and not remove the name altogether.
        newer.Unload();
        Assert.Equal("Root", SceneManager.LoadScene("LoadableLevel7").RootObjects[0].Name);
        older.Unload();
    }
}
