/*
 * Opens the level selector on a world with 12 levels, level 2 current and level 3 the last opened,
 * and checks button states, selection and notices. The constructor must set the preferences,
 * register the notice popups and attach the analytics listener before it opens the screen, because
 * opening already reads the first and reports to the last. Tests then act by an injected click or
 * a bus message, and read the result from GameState and from the visible screen.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.LevelSelect;
using Brannok.Game.Notices;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Level;

public sealed class LevelSelectionTests : IDisposable
{
    private readonly LevelWorld _world = new();
    private readonly List<string> _events = [];

    public LevelSelectionTests()
    {
        _world.SetPref(PrefsKeys.LastOpenedLevel, 3);
        _world.SetPref(PrefsKeys.CurrentLevel, 2);
        NoticePopups.Register(PopupManager.For(_world.Runtime));
        // Flattens each event to its name and its property values joined by commas, so a test can
        // match it as one string.
        new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>().EventLogged += (name, properties) =>
            _events.Add(name + ":" + string.Join(",", properties.Select(p => p.Value)));
        _world.OpenLevelSelector(12);
    }

    public void Dispose() => _world.Dispose();

    private LevelSelectorUi Screen => Popups.GetVisible(LevelSelectorScreen.POPUP_NAME)!.GetComponent<LevelSelectorUi>()!;

    /// <summary>
    /// Five buttons are enough to cover both sides of the last opened level, 3.
    /// </summary>
    private LevelSelectorButtonState[] States => [.. Screen._buttonList.Take(5).Select(b => b.State)];

    private void Press(int level)
    {
        // Levels count from 1 and the list from 0. The click must be accepted, so a button that
        // cannot be pressed fails here and not in a later assertion.
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(Screen._buttonList[level - 1]._button!));
        _world.Runtime.RunFrames(3);
    }

    [Fact]
    public void The_levels_button_opens_numbered_buttons_in_their_states_and_reports_the_window()
    {
        Assert.Equal(LevelSelectorScreen.BUTTON_COUNT, Screen._buttonList.Count);
        Assert.Equal("4", Screen._buttonList[3]._levelText!.Text);
        // Levels up to 3 are open and those above it locked. Level 2 shows as current although it
        // lies below the last opened one, so being current takes precedence over being completed.
        Assert.Equal(
            [LevelSelectorButtonState.COMPLETED, LevelSelectorButtonState.CURRENT, LevelSelectorButtonState.COMPLETED, LevelSelectorButtonState.LOCKED, LevelSelectorButtonState.LOCKED],
            States);
        Assert.Equal(2, Screen.tempSelectedLevel);
        Assert.Contains("Window shown:Level selector,0,n/a,3", _events);
    }

    [Theory]
    [InlineData(LevelSelectorButtonState.LOCKED, true, false, false, true, false)]
    [InlineData(LevelSelectorButtonState.CURRENT, false, true, false, false, true)]
    [InlineData(LevelSelectorButtonState.COMPLETED, false, false, true, false, true)]
    public void Each_state_shows_its_own_pieces(LevelSelectorButtonState state, bool lockedBg, bool currentBg, bool completedBg, bool lockedIcon, bool text)
    {
        var button = Screen._buttonList[0];
        // Switched off first, so that a locked or completed button passes only if UpdateState
        // turns it on again.
        button._button!.Interactable = false;

        button.UpdateState(state);

        Assert.Equal([lockedBg, currentBg, completedBg, lockedIcon, text],
            [button._lockedBg!.ActiveSelf, button._currentBg!.ActiveSelf, button._completedBg!.ActiveSelf, button._lockedIcon!.ActiveSelf, button._levelText!.GameObject.ActiveSelf]);
        Assert.Equal(state != LevelSelectorButtonState.CURRENT, button._button.Interactable);
        // The button was already set up when the screen opened. A second listener after this
        // update would make one click select twice.
        Assert.Equal(1, button._button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_locked_level_explains_itself_and_an_open_one_is_selected()
    {
        // Level 5 lies above the last opened level 3. Its button still takes the click, but the
        // answer is a notice and the current level stays 2.
        Press(5);
        Assert.NotNull(Popups.GetVisible(NoticePopups.POPUP_LEVEL_LOCKED));
        Assert.Equal(2, GameState.Instance.CurrentLevel);
        Popups.Hide(NoticePopups.POPUP_LEVEL_LOCKED, instant: true);

        Press(3);

        Assert.Equal(3, GameState.Instance.CurrentLevel);
        // Level 2 gives up the current state and level 3 takes it, so the selection must repaint
        // the old button as well as the new.
        Assert.Equal(LevelSelectorButtonState.COMPLETED, Screen._buttonList[1].State);
        Assert.Equal(LevelSelectorButtonState.CURRENT, Screen._buttonList[2].State);
        Assert.Equal(3, Screen.tempSelectedLevel);
    }

    [Fact]
    public void A_level_beyond_the_known_count_is_coming_soon()
    {
        // One above the 12 levels the world was opened with. It is sent on the bus directly,
        // without going through a button.
        MainMessageBus.OnLevelSelected.Send(13);

        Assert.NotNull(Popups.GetVisible(NoticePopups.POPUP_COMING_SOON));
        Assert.Equal(2, GameState.Instance.CurrentLevel);
    }

    [Fact]
    public void The_screen_redraws_when_the_player_data_changes()
    {
        // Raises the limit from 3 to 5. The message that follows must redraw level 5 as completed
        // before any frame runs.
        GameState.Instance.LastOpenedLevel = 5;

        MainMessageBus.OnUserDataChange.Send();

        Assert.Equal(LevelSelectorButtonState.COMPLETED, Screen._buttonList[4].State);
    }
}
