namespace Brannok.Engine.UI;

/// <summary>Loads a configured scene in a configured mode, for buttons and controllers to trigger.</summary>
public sealed class SceneLoader : Component
{
    public string SceneName { get; set; } = "";
    public LoadSceneMode Mode { get; set; } = LoadSceneMode.Single;

    /// <summary>Starts loading the scene; the operation completes on a later frame.</summary>
    public AsyncOperation LoadScene()
    {
        if (string.IsNullOrEmpty(SceneName))
        {
            throw new InvalidOperationException($"Scene loader on '{Name}' has no scene name");
        }

        return Runtime.Scenes.LoadSceneAsync(SceneName, Mode);
    }
}
