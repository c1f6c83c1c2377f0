/*
 * Reacts to two signals in the lobby: a game event by name, which is reported to analytics, and a
 * chosen level number, which is checked against the known count.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Notices;
using Brannok.Services.Analytics;

namespace Brannok.Game.LevelSelect;

/// <summary>In the lobby: refuses levels beyond the known count with "PopupComingSoon", and reports the level selection screen being opened.</summary>
public sealed class LevelSelector : Component
{
    public const string LEVELS_EVENT = "OnBtnLevels";
    public const string WINDOW_NAME = "Level selector";

    protected override void OnEnable() => MainMessageBus.OnLevelSelected.Receive += OnLevelSelected;

    protected override void OnDisable() => MainMessageBus.OnLevelSelected.Receive -= OnLevelSelected;

    /// <summary>
    /// Compares the name itself, because LevelSelectorScreen attaches it to a listener on which no
    /// event is set.
    /// </summary>
    public void OnGameEvent(string eventName)
    {
        if (eventName == LEVELS_EVENT)
        {
            AnalyticCore.Instance?.CastWindowShown(WINDOW_NAME);
        }
    }

    private void OnLevelSelected(int selectedLevel)
    {
        // The last known level passes: with a count of 20, level 20 shows nothing and 21 shows the
        // notice.
        if (selectedLevel > BundleHolder.levelCount)
        {
            Popups.Show(NoticePopups.POPUP_COMING_SOON);
        }
    }
}
