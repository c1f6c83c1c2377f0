using Brannok.Engine;

namespace Brannok.Game.Flow;

/// <summary>Developer shortcut straight into the level core scene.</summary>
public sealed class TEST_COMPONENT : Component
{
    public void OnStartClick() => Runtime.Scenes.LoadScene(SceneNames.LevelCoreScene, LoadSceneMode.Single);
}
