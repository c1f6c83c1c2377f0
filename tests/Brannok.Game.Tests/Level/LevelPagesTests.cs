/*
 * Opens the level selector with 30 levels, level 20 current and level 21 the last opened, then
 * pages and picks through injected clicks. The preferences are set before the screen opens because
 * it chooses its first page from them. Popup, Pages and ShownLevels look the visible popup up
 * again on each use.
 */
using Brannok.Engine.UI;
using Brannok.Game.LevelSelect;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Level;

public sealed class LevelPagesTests : IDisposable
{
    private readonly LevelWorld _world = new();

    public LevelPagesTests()
    {
        _world.SetPref(PrefsKeys.LastOpenedLevel, 21);
        _world.SetPref(PrefsKeys.CurrentLevel, 20);
        _world.OpenLevelSelector(30);
    }

    public void Dispose() => _world.Dispose();

    private UIPopup Popup => Popups.GetVisible(LevelSelectorScreen.POPUP_NAME)!;

    private LevelPages Pages => Popup.GetComponent<LevelPages>()!;

    /// <summary>
    /// Buttons of the other page stay in the list but are inactive, so the filter leaves just the
    /// page on screen.
    /// </summary>
    private int[] ShownLevels => [.. Popup.GetComponent<LevelSelectorUi>()!._buttonList.Where(b => b.GameObject.ActiveInHierarchy).Select(b => b._levelInd)];

    private void Press(Button arrow)
    {
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(arrow));
        _world.Runtime.RunFrames(3);
    }

    [Fact]
    public void The_screen_opens_on_the_current_levels_page_and_the_arrows_page_through_all_thirty()
    {
        // Pages hold 15 levels, so level 20 falls on the second, 16 to 30, where there is nothing
        // further to page to.
        Assert.Equal(Enumerable.Range(16, 15), ShownLevels);
        Assert.False(Pages.Next!.Interactable);
        Assert.Equal("2 / 2", Pages.Label!.Text);

        Press(Pages.Previous!);

        Assert.Equal(Enumerable.Range(1, 15), ShownLevels);
        Assert.False(Pages.Previous!.Interactable);
        Assert.True(Pages.Next.Interactable);
        Assert.Equal("1 / 2", Pages.Label.Text);
    }

    [Fact]
    public void A_button_of_the_second_page_selects_its_level()
    {
        // The list is zero-based, so index 20 is level 21, the highest one open.
        var button = Popup.GetComponent<LevelSelectorUi>()!._buttonList[20]._button!;
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(button));
        _world.Runtime.RunFrames(3);

        Assert.Equal(21, GameState.Instance.CurrentLevel);
    }
}
