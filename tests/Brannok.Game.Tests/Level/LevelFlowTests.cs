/*
 * Checks what happens around a level: the prompts when it starts, and the scene changes on win,
 * restart, next and exit. Each test builds its own rig, acts through static buses such as
 * MainMessageBus and GameEventMessage, runs frames, and then compares the complete list of loaded
 * scenes. Tests that move between levels use WithBundles, while the prompt tests look at the rig
 * straight after it is built. Scene changes need frames to finish, so those tests run one frame to
 * bring the first level in before they send a message, and several more before they assert.
 */
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Rating;

namespace Brannok.Game.Tests.Level;

/// <summary>The level starter and ender in "LevelCoreScene": prompts at level start, and one level after another in place.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// Levels 1 to 3 get bundles and a matching version, which makes level 3 the last one that can
    /// follow a win. The lobby is registered as a scene with a single stub object, so tests can
    /// reach it by name without building the real one.
    /// </summary>
    private static LevelRig WithBundles(int currentLevel, int lastOpenedLevel) => new(currentLevel, lastOpenedLevel, world =>
    {
        TestBundles.WriteLevels(world.StreamingAssets, 1, 3);
        TestBundles.WriteVersion(world.StreamingAssets, 1, 3);
        world.Runtime.Scenes.Register(SceneNames.LobbyScene, _ => new GameObject("LobbyStub"));
    });

    /// <summary>
    /// Callers compare the whole sequence, so a leftover scene, a missing one or a changed order
    /// fails the test.
    /// </summary>
    private static string[] LoadedScenes(LevelRig rig) => [.. rig.Runtime.Scenes.LoadedScenes.Select(s => s.Name)];

    [Fact]
    public void The_policy_popup_comes_at_the_start_of_level_two_until_accepted()
    {
        // No frame is run before the assertion: the popup has to be up as soon as the rig has
        // started the level.
        using var rig = new LevelRig(currentLevel: 2, lastOpenedLevel: 2);

        Assert.NotNull(Popups.GetVisible(LevelStarter.POPUP_POLICY));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_rate_prompt_comes_at_the_start_of_level_four_while_rate_is_zero(int rate, bool prompted)
    {
        // The preference is written in the preparation callback because the starter decides about
        // the prompt while the rig is being built. With 0 both the analytics event and the log
        // line appear; with 1 neither does.
        using var rig = new LevelRig(currentLevel: 4, lastOpenedLevel: 4, world => world.SetPref(PrefsKeys.Rate, rate));

        Assert.Equal(prompted, rig.Events.Any(e => e.Name == "Window shown" && (string)e.Properties["type"] == "Rate us"));
        Assert.Equal(prompted, rig.World.Lines().Contains("[RateAppController] ShowRateAppDialog"));
        Assert.Null(Popups.GetVisible(LevelStarter.POPUP_POLICY));
    }

    [Theory]
    [InlineData(StoreReviewAnswer.Refuse, "no", 1)]
    [InlineData(StoreReviewAnswer.Postpone, "later", 0)]
    [InlineData(StoreReviewAnswer.Feedback, "feedback", 1)]
    [InlineData(StoreReviewAnswer.Rate, "yes", 1)]
    public void The_rate_answer_is_reported_and_only_later_keeps_the_prompt(StoreReviewAnswer answer, string result, int stored)
    {
        // The callback is called directly with each answer, so the test does not depend on how the
        // dialog delivers it.
        using var rig = new LevelRig(currentLevel: 4, lastOpenedLevel: 4);

        rig.Find<LevelStarter>().RateCallback(answer);

        Assert.Equal(result, rig.Events.Last(e => e.Name == "Rate us").Properties["result"]);
        // The fallback of -1 tells a missing preference from a stored 0, so the postponed answer
        // passes only if 0 can really be read back.
        Assert.Equal(stored, rig.World.GetPref(PrefsKeys.Rate, -1));
    }

    [Fact]
    public void A_level_whose_bundle_is_not_in_the_table_is_not_loaded()
    {
        // The rig is given no bundles here, so level 7 has no entry to load. The failure is logged
        // as an error and the core scene stays loaded alone.
        using var rig = new LevelRig(currentLevel: 7);

        Assert.Contains("Bundle level7 not Exist", rig.World.Lines(LogLevel.Error));
        Assert.Equal([SceneNames.LevelCoreScene], LoadedScenes(rig));
    }

    [Fact]
    public void With_bundles_switched_off_the_level_is_the_scene_the_application_ships()
    {
        // A bundle for level 2 is written on purpose: the empty bundle list below then shows that
        // the switch bypassed it, not that there was nothing to load.
        using var rig = new LevelRig(currentLevel: 2, lastOpenedLevel: 3, world => TestBundles.WriteLevels(world.StreamingAssets, 2, 2), t => t.NotUseBundles = true);
        rig.Runtime.RunFrame();

        Assert.Empty(Game.Content.BundleHolder._loadedBundles);
        Assert.Equal([SceneNames.LevelCoreScene, "LoadableLevel2"], LoadedScenes(rig));
    }

    [Fact]
    public void After_a_win_next_unloads_the_level_and_loads_the_next_one_into_the_same_core_scene()
    {
        using var rig = WithBundles(currentLevel: 1, lastOpenedLevel: 2);
        rig.Runtime.RunFrame();
        Assert.Equal([SceneNames.LevelCoreScene, "LoadableLevel1"], LoadedScenes(rig));
        Assert.Contains("LoadableLevel1 scene loaded", rig.World.Lines());
        Assert.Contains(rig.Events, e => e.Name == "Level start" && (int)e.Properties["level"] == 1);
        // Kept for the identity check at the end, since a core scene that had been reloaded would
        // have the same name and pass a comparison of names.
        var core = rig.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene);

        MainMessageBus.OnLevelCompleted.Send();
        MainMessageBus.OnNextLevelClick.Send();
        // Checked before any frame runs, so the shutter must cover the screen in the same call
        // that handles the click, ahead of the unload and load in the next three frames.
        Assert.NotNull(Popups.GetVisible("PopupShutter"));
        rig.Runtime.RunFrames(3);

        Assert.Equal([SceneNames.LevelCoreScene, "LoadableLevel2"], LoadedScenes(rig));
        Assert.Same(core, rig.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
        Assert.Equal("LoadableLevel2", LevelStarter.CURRENT_LEVEL_SCENE?.Name);
        Assert.Contains("LoadableLevel1 scene unloaded", rig.World.Lines());
    }

    [Fact]
    public void Next_after_the_last_level_returns_to_the_lobby()
    {
        // Level 3 is the last bundle written. Next still moves the current level on to 4, and with
        // no such level to load the lobby replaces both the level and the core scene.
        using var rig = WithBundles(currentLevel: 3, lastOpenedLevel: 3);
        rig.Runtime.RunFrame();

        MainMessageBus.OnLevelCompleted.Send();
        MainMessageBus.OnNextLevelClick.Send();
        rig.Runtime.RunFrames(3);

        Assert.Equal([SceneNames.LobbyScene], LoadedScenes(rig));
        Assert.Equal(4, GameState.Instance.CurrentLevel);
    }

    /// <summary>
    /// The flag is the value carried by the restart message. With false the total-hide event must
    /// be heard; with true, sent after a completed level, it must not. Both cases end in a freshly
    /// loaded level 2 with the shutter gone.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_restart_reloads_the_same_level_and_only_the_fail_popup_hides_the_buttons_first(bool fromEndOfLevel, bool totalHide)
    {
        using var rig = WithBundles(currentLevel: 2, lastOpenedLevel: 3);
        rig.Runtime.RunFrame();
        // The reloaded scene has the same name, so only a different scene object proves that a
        // reload took place.
        var first = LevelStarter.CURRENT_LEVEL_SCENE;
        var heard = new List<string>();
        // Subscribed after the level is in, so events sent while it was loading are not counted.
        GameEvents.For(rig.Runtime).Sent += heard.Add;
        if (fromEndOfLevel)
        {
            MainMessageBus.OnLevelCompleted.Send();
        }

        MainMessageBus.OnRestartLevelClick.Send(fromEndOfLevel);
        rig.Runtime.RunFrames(3);

        Assert.Equal([SceneNames.LevelCoreScene, "LoadableLevel2"], LoadedScenes(rig));
        Assert.NotSame(first, LevelStarter.CURRENT_LEVEL_SCENE);
        Assert.Equal(totalHide, heard.Contains(LevelEnder.EVENT_BUTTONS_TOTAL_HIDE));
        Assert.Null(Popups.GetVisible("PopupShutter"));
    }

    [Fact]
    public void Exit_returns_to_the_lobby_loading_it_once()
    {
        using var rig = WithBundles(currentLevel: 2, lastOpenedLevel: 3);
        rig.Runtime.RunFrame();
        var lobbyLoads = 0;
        // Counts lobby loads from here on. Five frames are run so that a second load, started
        // late, would still raise the count to 2.
        rig.Runtime.Scenes.SceneLoaded += (scene, _) => lobbyLoads += scene.Name == SceneNames.LobbyScene ? 1 : 0;

        MainMessageBus.OnExitClick.Send();
        rig.Runtime.RunFrames(5);

        Assert.Equal([SceneNames.LobbyScene], LoadedScenes(rig));
        Assert.Equal(1, lobbyLoads);
    }

    [Fact]
    public void The_win_popup_records_the_win_and_the_fail_popup_keeps_the_level_until_the_player_decides()
    {
        using var rig = WithBundles(currentLevel: 2, lastOpenedLevel: 2);
        rig.Runtime.RunFrame();

        // The win is recorded while the popup is showing: the last opened level goes from 2 to 3
        // before Complete is sent. Complete then closes the popup and loads level 3.
        GameEventMessage.Send("ShowWinPopup");
        rig.Runtime.RunFrames(2);
        Assert.Equal(3, GameState.Instance.LastOpenedLevel);
        GameEventMessage.Send("Complete");
        rig.Runtime.RunFrames(3);
        Assert.Equal("LoadableLevel3", LevelStarter.CURRENT_LEVEL_SCENE?.Name);
        Assert.Null(Popups.GetVisible(WinPopup.PopupName));

        // Failing level 3 must change neither the loaded scene nor the current level, even after
        // several frames, because only the player's next click decides.
        GameEventMessage.Send("ShowFailPopup");
        rig.Runtime.RunFrames(3);
        Assert.NotNull(Popups.GetVisible(FailPopup.PopupName));
        Assert.Equal("LoadableLevel3", LevelStarter.CURRENT_LEVEL_SCENE?.Name);
        Assert.Equal(3, GameState.Instance.CurrentLevel);
    }
}
