/*
 * Launches the game through GameScenes, waits for level 1, and works the pause popup by clicking
 * its buttons. The executable directory is the test's own output path with the project part
 * swapped for the game's, so both must be built into matching folders. Every click is followed by
 * 20 frames, which gives popups time to open or close before the assertions.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.Level.UI;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Level;

/// <summary>The pause button of a level, as a new player meets it in level 1.</summary>
public sealed class PausePopupTests : IDisposable
{
    // The game's own build output: it ships level 1.
    private readonly GameWorld _world = new(executableDirectory: AppContext.BaseDirectory.Replace(
        Path.Combine("tests", "Brannok.Game.Tests"), Path.Combine("src", "Game"), StringComparison.Ordinal));

    public PausePopupTests()
    {
        GameScenes.Launch(_world.Runtime, new GameSetup());
        Assert.True(_world.Runtime.RunUntil(() => _world.LoadedSceneNames.Contains("LoadableLevel1"), 200));
        _world.Runtime.RunFrames(30);
    }

    public void Dispose() => _world.Dispose();

    private UIPopup? Pause => PopupManager.For(_world.Runtime).GetVisible(PausePopup.PopupName);

    private void Click(string path)
    {
        // Looks for the path among the scene objects first and then inside the popup's panel, so
        // buttons of the popup can be clicked only while it is open.
        var button = _world.InRuntime(() => GameObject.Find(path) ?? Pause!.GameObject.FindChild("Panel/" + path))!.GetComponent<Button>()!;
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(button));
        _world.Runtime.RunFrames(20);
    }

    [Fact]
    public void Pausing_stops_the_story_until_resumed()
    {
        Click(PauseButtonView.ButtonName);
        Assert.NotNull(Pause);
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);
        // Frames go on running during the pause, so an unchanged scaled time shows that the story
        // stands still and not the engine.
        var before = _world.Runtime.Time.ScaledTime;
        _world.Runtime.RunFrames(30);
        Assert.Equal(before, _world.Runtime.Time.ScaledTime);

        Click("ResumeButton");
        Assert.Null(Pause);
        Assert.Equal(1f, _world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Home_leaves_the_level_for_the_lobby_with_time_running_again()
    {
        Click(PauseButtonView.ButtonName);
        Click("LobbyButton");

        Assert.True(_world.Runtime.RunUntil(() => _world.LoadedSceneNames.Contains(SceneNames.LobbyScene), 300));
        // The pause set the scale to 0, and leaving by this button never goes through Resume, so
        // the way to the lobby has to restore it.
        Assert.Equal(1f, _world.Runtime.Time.TimeScale);
        Assert.Null(Pause);
    }
}
