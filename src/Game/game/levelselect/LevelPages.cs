using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.LevelSelect;

/// <summary>
/// Pages through the level buttons, <see cref="PageSize"/> at a time: the buttons of other pages are
/// hidden. The screen opens on the page of the current level; the arrows are off at either end.
/// </summary>
public sealed class LevelPages : Component
{
    public int PageSize { get; set; } = 15;

    public LevelSelectorUi? Levels { get; set; }

    public Button? Previous { get; set; }

    public Button? Next { get; set; }

    public UIText? Label { get; set; }

    public int Page { get; private set; }

    public int PageCount => Levels is { } ui ? Math.Max(1, (ui._buttonList.Count + PageSize - 1) / PageSize) : 1;

    public void ShowPage(int page)
    {
        if (Levels is not { } ui)
        {
            return;
        }

        Page = Math.Clamp(page, 0, PageCount - 1);
        for (var i = 0; i < ui._buttonList.Count; i++)
        {
            ui._buttonList[i].GameObject.SetActive(i / PageSize == Page);
        }

        Previous?.Interactable = Page > 0;
        Next?.Interactable = Page < PageCount - 1;
        Label?.Text = $"{Page + 1} / {PageCount}";
    }

    protected override void Start()
    {
        Previous?.OnClick.AddListener(() => ShowPage(Page - 1));
        Next?.OnClick.AddListener(() => ShowPage(Page + 1));
        if (Levels is { _buttonList.Count: 0 } ui)
        {
            ui.SetButtonList();
        }

        ShowPage((Math.Max(1, GameState.Instance.CurrentLevel) - 1) / PageSize);
    }
}
