using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>
/// Keeps the start-up view over the first seconds: a returning player sees it until the lobby has
/// loaded, a new player until the first level's own scene has loaded. Once hidden, the view's parent
/// object is destroyed.
/// </summary>
public sealed class StartupViewController : Component
{
    private UIView View => GetComponent<UIView>() ?? throw new InvalidOperationException("The start-up view controller needs a view on its object.");

    protected override void OnEnable()
    {
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        View.OnHiddenAction = DestroyParent;
    }

    protected override void OnDisable() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name.Contains(SceneNames.LobbyScene, StringComparison.Ordinal) && GameState.Instance.LastOpenedLevel != 1)
        {
            View.Hide();
        }

        if (scene.Name.Contains(SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            View.Hide();
        }
    }

    private void DestroyParent() => Destroy(Transform.Parent?.GameObject ?? GameObject);
}
