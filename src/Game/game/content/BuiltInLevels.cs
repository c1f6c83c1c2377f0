using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Game.Flow;

namespace Brannok.Game.Content;

/// <summary>
/// With bundles switched off, levels are scenes built into the application: the level files shipped with
/// it, the first levels in the streaming assets and the whole set in its "content" folder.
/// </summary>
public static class BuiltInLevels
{
    public const string CONTENT_FOLDER = "content";

    /// <summary>Makes "LoadableLevel" + N loadable; false (logged) when the application has no such level.</summary>
    public static bool Provide(int levelInd)
    {
        var sceneName = SceneNames.LoadableLevelPrefix + levelInd;
        var scenes = EngineRuntime.Current.Scenes;
        if (scenes.CanLoad(sceneName))
        {
            return true;
        }

        var fileName = BundleLoader.BUNDLE_PREFIX + levelInd + BundleLoader.BUNDLE_EXTENSION;
        foreach (var folder in new[] { Application.StreamingAssetsPath, Path.Combine(AppContext.BaseDirectory, CONTENT_FOLDER) })
        {
            var path = Path.Combine(folder, fileName);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                AssetBundle.Load(path);
                return scenes.CanLoad(sceneName);
            }
            catch (AssetBundleLoadException exception)
            {
                Log.Error(exception.Message);
            }
        }

        Log.Error("Scene " + sceneName + " is not built into the application");
        return false;
    }
}
