/*
 * Presses start in the lobby with level 7 as the current level and checks whether a notice or the
 * level core scene follows. The constructor stores the progress and registers the notices before
 * anything starts. StartLobby then brings up the managers and a lobby object, with bundles on or
 * off. The last test needs no lobby: it opens each notice and closes it by its button.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.Game.Notices;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Flow;

/// <summary>Pressing start in the lobby when the current level's bundle is not there, and the notices' close buttons.</summary>
public sealed class LobbyStartTests : IDisposable
{
    private readonly LevelWorld _world = new();

    public LobbyStartTests()
    {
        _world.SetPref(PrefsKeys.LastOpenedLevel, 7);
        _world.SetPref(PrefsKeys.CurrentLevel, 7);
        NoticePopups.Register(PopupManager.For(_world.Runtime));
    }

    public void Dispose() => _world.Dispose();

    private LobbySceneController StartLobby(bool notUseBundles = false)
    {
        _world.StartManagers(t => t.NotUseBundles = notUseBundles);
        var lobby = new GameObject("Lobby").AddComponent<LobbySceneController>();
        // One frame lets the new lobby component start before a test clicks.
        _world.Runtime.RunFrame();
        return lobby;
    }

    /// <summary>
    /// Level 7 is wanted in both cases. A count of 10 says it exists, so only its download is
    /// missing; a count of 6 puts it past the last level, so it is still to come.
    /// </summary>
    [Theory]
    [InlineData(10, NoticePopups.POPUP_DISCONNECT)]
    [InlineData(6, NoticePopups.POPUP_COMING_SOON)]
    public void A_missing_level_is_reported_as_not_downloaded_or_coming_soon_and_the_lobby_stays(int levelCount, string notice)
    {
        var lobby = StartLobby();
        BundleHolder.RaiseLevelCount(levelCount);

        lobby.OnStartLevelClick();
        _world.Runtime.RunFrames(2);

        Assert.NotNull(Popups.GetVisible(notice));
        Assert.Null(_world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
    }

    [Fact]
    public void Without_bundles_start_always_starts_the_level()
    {
        // No bundle is there here either, so the level can start only because bundles are switched
        // off.
        var lobby = StartLobby(notUseBundles: true);

        lobby.OnStartLevelClick();
        _world.Runtime.RunFrame();

        Assert.NotNull(_world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
    }

    [Theory]
    [InlineData(NoticePopups.POPUP_DISCONNECT)]
    [InlineData(NoticePopups.POPUP_COMING_SOON)]
    [InlineData(NoticePopups.POPUP_LEVEL_LOCKED)]
    public void Every_notice_closes_with_its_button(string notice)
    {
        var popup = Popups.Show(notice)!;
        _world.Runtime.RunFrames(10);

        // The result of the click is asserted too, so a button that could not be reached fails
        // here and not as a popup that stayed open.
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(popup.GameObject.FindChild("Panel/" + NoticePopups.CLOSE_BUTTON)!.GetComponent<Button>()!));
        _world.Runtime.RunFrames(10);

        Assert.Null(Popups.GetVisible(notice));
    }
}
