/*
 * Checks the lobby in a game started through its real scene chain: the level label, the start and
 * Facebook buttons, the erasing of stored data and the changes of scene. The constructor seeds the
 * store, launches the game and runs frames until the lobby is loaded, so each test begins with the
 * lobby up. Scene changes are judged by the exact list of loaded scenes or by the absence of one.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.Services.Facebook;

namespace Brannok.Game.Tests.Flow;

/// <summary>The lobby as the start chain leaves it for a returning player.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly GameWorld _world = new();

    public LobbyTests()
    {
        // Both keys must be stored before Launch. They differ on purpose: a label of "Level 5"
        // shows that the current level is used and not the last opened one.
        _world.Store.SetInt("live_lastOpenedLevel", 6);
        _world.Store.SetInt("live_currentLevel", 5);
        // Levels as built-in scenes: these tests are about the lobby, not about level 5's bundle being there.
        GameScenes.Launch(_world.Runtime, new GameSetup { TestLogic = new TestLogicSettings { NotUseBundles = true } });
        Assert.True(_world.Runtime.RunUntil(() => _world.LoadedSceneNames.Contains(SceneNames.LobbyScene), 100));
        _world.Runtime.RunFrame();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up anew on each use, as the lobby object goes away with its scene.
    /// </summary>
    private LobbySceneController Lobby => EngineObject.FindObjectOfType<LobbySceneController>()!;

    private string LevelText => GameObject.Find("LevelText")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_lobby_shows_the_current_level_and_follows_level_selection()
    {
        Assert.Equal("Level 5", LevelText);
        // The state is set before the message is sent, so a listener that reads the state sees 2
        // as well.
        GameState.Instance.CurrentLevel = 2;
        MainMessageBus.OnLevelSelected.Send(2);
        Assert.Equal("Level 2", LevelText);
    }

    [Fact]
    public void Start_covers_the_change_with_the_curtain_and_loads_the_level_core_scene_alone()
    {
        Lobby.OnStartLevelClick();
        Assert.NotNull(Popups.GetVisible(ShutterPopup.PopupName));
        _world.Runtime.RunFrame();

        // The exact list shows that the main and lobby scenes are both gone, while the curtain,
        // looked up next, has outlived them.
        Assert.Equal([SceneNames.LevelCoreScene], _world.LoadedSceneNames);
        var bar = Popups.GetVisible(ShutterPopup.PopupName)!.GetComponent<ShutterPopup>()!._progressor!;
        Assert.Equal(ShutterPopup.LevelCoreValue, bar.Value);
        // Starting level 5 again must not pull the last opened level back from 6.
        Assert.Equal(6, GameState.Instance.LastOpenedLevel);
    }

    [Fact]
    public void The_lobby_unloads_a_level_core_scene_left_loaded()
    {
        _world.Runtime.Scenes.LoadScene(SceneNames.LevelCoreScene, LoadSceneMode.Additive);
        // This lobby has already started, so it is unloaded and loaded again; the new one then
        // starts with the level core scene already there.
        _world.Runtime.Scenes.UnloadSceneAsync(SceneNames.LobbyScene);
        _world.Runtime.RunFrame();
        _world.Runtime.Scenes.LoadScene(SceneNames.LobbyScene, LoadSceneMode.Additive);
        _world.Runtime.RunFrames(2);
        Assert.DoesNotContain(SceneNames.LevelCoreScene, _world.LoadedSceneNames);
    }

    [Fact]
    public void The_main_scene_controller_moves_from_the_lobby_to_the_level_core_scene()
    {
        EngineObject.FindObjectOfType<MainSceneController>()!.LoadLevelCoreScene();
        _world.Runtime.RunFrame();
        // Unlike the start button, this move keeps the main scene loaded.
        Assert.Equal([SceneNames.MainScene, SceneNames.LevelCoreScene], _world.LoadedSceneNames);
    }

    [Fact]
    public void The_facebook_button_shows_exactly_while_logged_out_and_is_touched_only_on_a_change()
    {
        var button = GameObject.Find("FacebookButton")!;
        Assert.True(button.ActiveSelf);

        FacebookSdk.For(_world.Runtime).SetSession(new Kavra.Communicator.Social.SocialAccessToken("sn1", "token"));
        _world.Runtime.RunFrame();
        Assert.False(button.ActiveSelf);

        // Someone else showing it again is left alone until the login state itself changes.
        button.SetActive(true);
        _world.Runtime.RunFrames(3);
        Assert.True(button.ActiveSelf);
        FacebookSdk.For(_world.Runtime).LogOut();
        _world.Runtime.RunFrame();
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void ClearPrefs_erases_both_profiles_and_the_unprefixed_keys_on_disk()
    {
        // Together with the live_ keys from the constructor, the store now holds all three kinds
        // of key that must go.
        _world.Store.SetInt("dev_lastOpenedLevel", 3);
        _world.Store.SetString("kavra_user_id", "42");
        Lobby.ClearPrefs();
        // Opening the store afresh from its folder reads what is on disk, so clearing only the
        // copy in memory would not pass.
        Assert.Empty(Engine.Platform.KeyValueStore.Open(_world.DataDirectory).Keys);
    }

    [Fact]
    public void The_developer_shortcut_loads_the_level_core_scene_alone()
    {
        new GameObject("dev").AddComponent<TEST_COMPONENT>().OnStartClick();
        // No frame runs in between, so the change of scene has to be complete when OnStartClick
        // returns.
        Assert.Equal([SceneNames.LevelCoreScene], _world.LoadedSceneNames);
    }
}
