/*
 * Checks how two differing copies of the player's progress are put to the player: the resolver
 * receives both levels, opens one of two popups, and reports the level chosen through a callback.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.PlayerData;

public sealed class ConflictPopupTests
{
    /// <summary>
    /// A server at 12 against a local 7 opens SERVER_AHEAD. Equal levels, 9 and 9, fall to
    /// LOCAL_AHEAD.
    /// </summary>
    [Theory]
    [InlineData(7, 12, ConflictPopupView.SERVER_AHEAD, "12", "7")]
    [InlineData(12, 7, ConflictPopupView.LOCAL_AHEAD, "12", "7")]
    [InlineData(9, 9, ConflictPopupView.LOCAL_AHEAD, "9", "9")]
    public void The_popup_names_the_larger_level_first_and_its_second_button_keeps_it(int local, int server, string popupName, string first, string second)
    {
        using var world = new GameWorld();
        world.SetPref(PrefsKeys.LastOpenedLevel, 5);
        world.LaunchToLobby();
        var chosen = new List<int>();
        var popup = world.InRuntime(() =>
        {
            var resolver = EngineObject.FindObjectOfType<UserDataConflictResolver>()!;
            resolver.ResolveUserData(local, server, "[1]", "[2]", (level, _) => chosen.Add(level));
            return Popups.GetVisible(popupName);
        });
        Assert.NotNull(popup);
        var texts = popup.GetComponentsInChildren<LocalizableText>(includeInactive: true);
        Assert.Equal((first, second), (texts[1].addDataX, texts[1].addDataY));
        // Texts are found by position in the hierarchy: index 3 carries the larger level and index
        // 2 the smaller.
        Assert.Equal((first, second), (texts[3].addDataX, texts[2].addDataX));

        // The click waits until the popup is fully visible, and the next wait ends with the
        // callback.
        world.Runtime.RunUntil(() => popup.State == ViewState.Visible, 100);
        var buttons = popup.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.True(EventSystem.For(world.Runtime).InjectClick(buttons[1]));
        world.Runtime.RunUntil(() => chosen.Count > 0, 100);

        Assert.Equal([Math.Max(local, server)], chosen);
    }
}
