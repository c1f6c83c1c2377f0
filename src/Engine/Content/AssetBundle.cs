using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.Web;
using System.IO.Compression;

namespace Brannok.Engine.Content;

/// <summary>
/// A content bundle: a zip holding "manifest.json", the scene data files it names and any images.
/// Loading one reads and checks everything at once and makes its scenes loadable by name through the
/// current runtime's <see cref="SceneManager"/> (additively, like any registered scene) until it is unloaded.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, SceneData> _scenes;
    private readonly Dictionary<string, byte[]> _assets;
    private EngineRuntime? _runtime;
    private readonly Dictionary<string, ImageSource> _images = new(StringComparer.Ordinal);

    private AssetBundle(string name, IReadOnlyList<string> scenePaths, Dictionary<string, SceneData> scenes, Dictionary<string, byte[]> assets)
    {
        Name = name;
        ScenePaths = scenePaths;
        _scenes = scenes;
        _assets = assets;
    }

    /// <summary>The bundle's name from its manifest ("level" + N for level bundles).</summary>
    public string Name { get; }

    public bool IsStreamedSceneAssetBundle => ScenePaths.Count > 0;

    public bool IsUnloaded { get; private set; }

    private IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Loads a bundle file; null when it cannot be used (the reason is logged as a warning).</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Load(path);
        }
        catch (AssetBundleLoadException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Loads a bundle file or throws <see cref="AssetBundleLoadException"/> with the path and the reason.</summary>
    public static AssetBundle Load(string path) => Unpack(path).Register(EngineRuntime.CurrentOrNull);

    /// <summary>
    /// Reads and checks a bundle file without making its scenes loadable: safe on any thread, so a large
    /// bundle need not hold up frames. <see cref="Register"/> then offers its scenes on the main thread.
    /// </summary>
    internal static AssetBundle Unpack(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AssetBundleLoadException(path, "cannot read the file: " + e.Message, e);
        }

        return Unpack(bytes, path);
    }

    /// <summary>Makes the scenes loadable through the runtime's scene manager (none: nowhere yet).</summary>
    internal AssetBundle Register(EngineRuntime? runtime)
    {
        _runtime = runtime;
        if (runtime != null)
        {
            BundleScenes.For(runtime).Add(this);
        }

        return this;
    }

    /// <summary>Loads a bundle from its bytes; null when they are not one (the reason is logged as a warning).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string sourceName = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return Load(bytes, sourceName);
        }
        catch (AssetBundleLoadException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Loads a bundle from its bytes or throws <see cref="AssetBundleLoadException"/>.</summary>
    public static AssetBundle Load(byte[] bytes, string sourceName) => Unpack(bytes, sourceName).Register(EngineRuntime.CurrentOrNull);

    /// <summary>
    /// Reads and checks a bundle from its bytes without offering its scenes to any runtime, for its data only (safe
    /// on any thread); throws <see cref="AssetBundleLoadException"/>.
    /// </summary>
    public static AssetBundle Unpack(byte[] bytes, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Dictionary<string, byte[]> entries;
        try
        {
            entries = ReadEntries(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new AssetBundleLoadException(sourceName, "not a bundle (a damaged or truncated zip): " + e.Message, e);
        }

        if (!entries.Remove(BundleManifest.FileName, out var manifestBytes))
        {
            throw new AssetBundleLoadException(sourceName, $"the bundle has no {BundleManifest.FileName}");
        }

        var manifest = BundleManifest.Parse(manifestBytes, out var reason) ?? throw new AssetBundleLoadException(sourceName, reason);
        var scenes = new Dictionary<string, SceneData>(StringComparer.Ordinal);
        foreach (var scenePath in manifest.Scenes)
        {
            if (!entries.Remove(scenePath, out var sceneBytes))
            {
                throw new AssetBundleLoadException(sourceName, $"the manifest names the scene \"{scenePath}\", which the bundle does not hold");
            }

            try
            {
                var data = SceneDataReader.Read(sceneBytes, scenePath);
                scenes[BundleManifest.SceneName(scenePath)] = data;
            }
            catch (SceneDataException e)
            {
                throw new AssetBundleLoadException(sourceName, e.Message, e);
            }
            catch (InvalidOperationException e)
            {
                // A name or text in the scene that is not valid UTF-8 or UTF-16.
                throw new AssetBundleLoadException(sourceName, $"\"{scenePath}\" holds text that is not valid: {e.Message}", e);
            }
        }

        var bundle = new AssetBundle(manifest.Name, manifest.Scenes, scenes, entries);
        bundle.CheckImages(sourceName);
        return bundle;
    }

    /// <summary>
    /// Reads every picture's header now: a picture that is not a PNG, or claims more pixels than the limit
    /// (a few bytes can claim gigabytes of pixels), fails the load instead of the scene's build or the first frame.
    /// </summary>
    private void CheckImages(string sourceName)
    {
        foreach (var path in _assets.Keys.Where(p => p.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
        {
            try
            {
                var image = GetImage(path)!;
                if ((long)image.Width * image.Height > ContentLimits.MaxImagePixels)
                {
                    throw new InvalidDataException($"\"{path}\" is {image.Width} x {image.Height} pixels, more than the {ContentLimits.MaxImagePixels} allowed");
                }
            }
            catch (InvalidDataException e)
            {
                throw new AssetBundleLoadException(sourceName, e.Message, e);
            }
        }
    }

    public string[] GetAllScenePaths() => [.. ScenePaths];

    public bool HasScene(string sceneName) => _scenes.ContainsKey(sceneName);

    /// <summary>
    /// What names the first component type of the bundle's scenes that this process has not registered, or
    /// null when it can build them all. The bundle's reader cannot know every type (tools read bundles too),
    /// so the application checks before it keeps a bundle whose scene could never be built.
    /// </summary>
    public string? FirstUnknownComponent()
    {
        foreach (var data in _scenes.Values)
        {
            if (SceneBuilder.FirstUnknownComponent(data) is { } unknown)
            {
                return unknown;
            }
        }

        return null;
    }

    /// <summary>The scene data of a scene of this bundle, by scene name.</summary>
    public SceneData GetSceneData(string sceneName)
        => _scenes.TryGetValue(sceneName, out var data) ? data : throw new KeyNotFoundException($"Bundle '{Name}' has no scene '{sceneName}'.");

    /// <summary>The bytes of a file in the bundle (an image, for example), or null.</summary>
    public byte[]? GetAsset(string path) => _assets.GetValueOrDefault(path);

    /// <summary>A PNG of the bundle as an image (made once per path), or null when there is no such file.</summary>
    public ImageSource? GetImage(string path)
    {
        lock (_images)
        {
            if (_images.TryGetValue(path, out var image))
            {
                return image;
            }

            var bytes = GetAsset(path);
            if (bytes == null)
            {
                return null;
            }

            image = ImageSource.FromPng(bytes, Name + "/" + path);
            _images[path] = image;
            return image;
        }
    }

    /// <summary>Releases the bundle: its scenes can no longer be loaded. Objects already built stay.</summary>
    public void Unload(bool unloadAllLoadedObjects = false)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        if (_runtime != null)
        {
            BundleScenes.For(_runtime).Remove(this);
        }
    }

    public override string ToString() => $"AssetBundle {Name}";

    private static Dictionary<string, byte[]> ReadEntries(byte[] bytes)
    {
        using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Bundles come from a download server too: sizes are checked against what the zip claims, before allocating.
        var left = ContentLimits.MaxBundleUnpackedBytes;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/'))
            {
                continue;
            }

            if (entry.Length > left)
            {
                throw new InvalidDataException($"the bundle unpacks to more than the {ContentLimits.MaxBundleUnpackedBytes} bytes allowed (at \"{entry.FullName}\")");
            }

            left -= entry.Length;

            using var stream = entry.Open();
            var content = new byte[entry.Length];
            stream.ReadExactly(content);
            entries[entry.FullName] = content;
        }

        return entries;
    }
}
