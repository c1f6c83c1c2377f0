using Brannok.LevelContract;

namespace Brannok.Game.Flow;

/// <summary>The scenes of the start chain and how scene names are recognised (by substring where noted).</summary>
public static class SceneNames
{
    public const string StartScene = "StartScene";

    /// <summary>The main scene; anything whose name contains <see cref="MainMarker"/> counts as it.</summary>
    public const string MainScene = "MainScene";

    public const string MainMarker = "Main";
    public const string LobbyScene = "LobbyScene";
    public const string LevelCoreScene = "LevelCoreScene";
    public const string LevelCoreMarker = "LevelCore";
    public const string LoadableMarker = "Loadable";
    public const string LobbyMarker = "Lobby";

    /// <summary>Prefix of a level's own story scene: "LoadableLevel" + N.</summary>
    public const string LoadableLevelPrefix = LevelNames.SCENE_PREFIX;
}
