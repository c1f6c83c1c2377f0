/*
 * Keeps the level buttons in step with the player's progress. Start collects the buttons and gives
 * each its number and state; after that, a user data change recomputes all of them, while a
 * selected level only moves the highlight from the old button to the new one.
 */
using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Game.LevelSelect;

/// <summary>The level selection screen: the numbered buttons under <see cref="_buttonListRoot"/>, in child order, from level 1.</summary>
public sealed class LevelSelectorUi : Component
{
    public Transform? _buttonListRoot { get; set; }

    public List<LevelSelectorButton> _buttonList { get; } = [];

    /// <summary>The level marked as current on the screen.</summary>
    public int tempSelectedLevel { get; private set; }

    /// <summary>
    /// Rebuilds the list from scratch, so a second call, by Start after LevelPages for instance,
    /// adds no duplicates. Children without a LevelSelectorButton are skipped and take no number.
    /// </summary>
    public void SetButtonList()
    {
        _buttonList.Clear();
        if (_buttonListRoot == null)
        {
            return;
        }

        foreach (var child in _buttonListRoot.Children)
        {
            if (child.GameObject.GetComponent<LevelSelectorButton>() is { } button)
            {
                _buttonList.Add(button);
            }
        }
    }

    public void SetButtonsState()
    {
        var state = GameState.Instance;
        for (var i = 0; i < _buttonList.Count; i++)
        {
            var level = i + 1;
            var button = _buttonList[i];
            button.SetLevelInd(level);
            // CURRENT is applied afterwards and overrides this result. With LastOpenedLevel and
            // CurrentLevel both 7, buttons 1 to 6 are completed, 7 is current and 8 onwards are
            // locked.
            button.UpdateState(state.LastOpenedLevel < level ? LevelSelectorButtonState.LOCKED : LevelSelectorButtonState.COMPLETED);
            if (level == state.CurrentLevel)
            {
                button.UpdateState(LevelSelectorButtonState.CURRENT);
            }
        }
    }

    protected override void OnEnable()
    {
        MainMessageBus.OnLevelSelected.Receive += OnLevelSelected;
        MainMessageBus.OnUserDataChange.Receive += SetButtonsState;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnLevelSelected.Receive -= OnLevelSelected;
        MainMessageBus.OnUserDataChange.Receive -= SetButtonsState;
    }

    protected override void Start()
    {
        SetButtonList();
        SetButtonsState();
        tempSelectedLevel = GameState.Instance.CurrentLevel;
    }

    private void OnLevelSelected(int selectedLevel)
    {
        // The old button is updated first, so choosing the same level again ends on CURRENT, not
        // COMPLETED.
        ButtonOf(tempSelectedLevel)?.UpdateState(LevelSelectorButtonState.COMPLETED);
        ButtonOf(selectedLevel)?.UpdateState(LevelSelectorButtonState.CURRENT);
        tempSelectedLevel = selectedLevel;
    }

    /// <summary>
    /// Levels count from 1 and the list from 0: with 30 buttons, level 30 is index 29, while 0 and
    /// 31 give null.
    /// </summary>
    private LevelSelectorButton? ButtonOf(int level) => level >= 1 && level <= _buttonList.Count ? _buttonList[level - 1] : null;
}
