namespace Brannok.Engine.Content;

/// <summary>
/// The bundles loaded in one runtime, offered to its scenes as a scene source: a scene name that no
/// builder is registered for is built from the most recently loaded bundle that holds it.
/// </summary>
internal sealed class BundleScenes
{
    private static readonly RuntimeLocal<BundleScenes> s_byRuntime = new(static r => new BundleScenes(r));

    private readonly Lock _lock = new();
    private readonly List<AssetBundle> _bundles = [];

    private BundleScenes(EngineRuntime runtime) => runtime.Scenes.AddSceneSource(FindBuilder);

    public static BundleScenes For(EngineRuntime runtime) => s_byRuntime.Get(runtime);

    public void Add(AssetBundle bundle)
    {
        lock (_lock)
        {
            _bundles.Add(bundle);
        }
    }

    public void Remove(AssetBundle bundle)
    {
        lock (_lock)
        {
            _bundles.Remove(bundle);
        }
    }

    private Action<Scene>? FindBuilder(string sceneName)
    {
        lock (_lock)
        {
            for (var i = _bundles.Count - 1; i >= 0; i--)
            {
                var bundle = _bundles[i];
                if (bundle.HasScene(sceneName))
                {
                    var data = bundle.GetSceneData(sceneName);
                    return _ => SceneBuilder.Build(data, bundle);
                }
            }
        }

        return null;
    }
}
