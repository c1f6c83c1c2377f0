using Brannok.Engine;
using Brannok.Engine.Content;

namespace Brannok.Game.Content;

/// <summary>A loaded level bundle in the holder's table.</summary>
public sealed class BundleNode(int levelInd, AssetBundle? assetBundle)
{
    public int LevelInd { get; } = levelInd;

    public AssetBundle? AssetBundle { get; } = assetBundle;

    /// <summary>Loads the bundle's scene (its first scene path, without folder and extension) additively; nothing without a scene bundle.</summary>
    public AsyncOperation? LoadSceneFromBundle()
    {
        if (AssetBundle is not { IsStreamedSceneAssetBundle: true, IsUnloaded: false })
        {
            return null;
        }

        var sceneName = Path.GetFileNameWithoutExtension(AssetBundle.GetAllScenePaths()[0]);
        return SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
    }
}
