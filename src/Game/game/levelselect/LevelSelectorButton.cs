/*
 * Shows one level's number and state and turns a press into either a notice or a level selection.
 * LevelSelectorUi numbers the button and sets its state; a press then goes through OnClick, which
 * sends the number on MainMessageBus for the other level selection classes to act on.
 */
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Notices;

namespace Brannok.Game.LevelSelect;

/// <summary>One numbered level button: locked (padlock), current (highlighted) or completed.</summary>
public sealed class LevelSelectorButton : Component
{
    public Button? _button { get; set; }

    public GameObject? _lockedBg { get; set; }

    public GameObject? _currentBg { get; set; }

    public GameObject? _completedBg { get; set; }

    public GameObject? _lockedIcon { get; set; }

    public UIText? _levelText { get; set; }

    /// <summary>The level number shown.</summary>
    public int _levelInd { get; private set; }

    public LevelSelectorButtonState State { get; private set; } = LevelSelectorButtonState.LOCKED;

    public void SetLevelInd(int levelInd)
    {
        _levelInd = levelInd;
        _levelText?.Text = levelInd.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Can be called repeatedly, even twice in a row for the current level. The number and the
    /// padlock exclude each other.
    /// </summary>
    public void UpdateState(LevelSelectorButtonState state)
    {
        State = state;
        if (_button != null && state != LevelSelectorButtonState.CURRENT)
        {
            // Locked buttons stay pressable: pressing one explains why it is locked.
            _button.Interactable = true;
        }

        _lockedBg?.SetActive(state == LevelSelectorButtonState.LOCKED);
        _currentBg?.SetActive(state == LevelSelectorButtonState.CURRENT);
        _completedBg?.SetActive(state == LevelSelectorButtonState.COMPLETED);
        _lockedIcon?.SetActive(state == LevelSelectorButtonState.LOCKED);
        _levelText?.GameObject.SetActive(state != LevelSelectorButtonState.LOCKED);
        if (_button != null)
        {
            // Clearing first keeps one press from firing OnClick several times after repeated
            // updates. It also drops listeners that other code added to this button.
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(() => OnClick(this));
        }
    }

    public void OnClick(object sender)
    {
        // Decided from the saved progress, not from State: with LastOpenedLevel 5, button 5 is
        // sent and button 6 shows the notice.
        if (GameState.Instance.LastOpenedLevel < _levelInd)
        {
            Popups.Show(NoticePopups.POPUP_LEVEL_LOCKED);
            return;
        }

        MainMessageBus.OnLevelSelected.Send(_levelInd);
    }
}
