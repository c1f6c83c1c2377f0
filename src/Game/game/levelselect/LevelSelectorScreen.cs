/*
 * Builds the level selection popup in code and closes it when a level scene loads. AddToLobby
 * registers Create as the popup's factory and sets up a host object whose listeners report and
 * open the screen. Create lays out the buttons, then adds LevelSelectorUi, which numbers and
 * colours them, and LevelPages, which shows one page of them at a time. A press travels from
 * LevelSelectorButton over the message bus, not through this component.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Flow;

namespace Brannok.Game.LevelSelect;

/// <summary>
/// The level selection screen, the popup "PopupLevels" that the lobby's levels button opens: a grid of
/// numbered level buttons, a page at a time. It closes itself once the chosen level's scene starts loading.
/// </summary>
public sealed class LevelSelectorScreen : Component
{
    public const string POPUP_NAME = "PopupLevels";
    public const int BUTTON_COUNT = 30;
    public const int PAGE_SIZE = 15;
    public const int COLUMNS = 3;
    public const float BUTTON_SIZE = 220f;

    private static readonly Vector2 PanelSize = new(940f, 1500f);

    public UIPopup? Popup { get; set; }

    /// <summary>Registers the popup and adds the lobby's level selector, which opens it on "OnBtnLevels".</summary>
    public static void AddToLobby(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_NAME, Create);
        var host = new GameObject(nameof(LevelSelector));
        var selector = host.AddComponent<LevelSelector>();
        // Two listeners share the host: this one hands event names to the selector, while the
        // second is bound to LEVELS_EVENT and opens the popup.
        host.AddComponent<GameEventListener>().OnEvent.AddListener(selector.OnGameEvent);
        var opener = host.AddComponent<GameEventListener>();
        opener.GameEvent = LevelSelector.LEVELS_EVENT;
        opener.OnEvent.AddListener(_ => popups.Show(POPUP_NAME));
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Choosing a level does not hide the popup here; a loaded scene whose name contains the
        // marker does. A level refused with a notice therefore leaves the screen open.
        if (scene.Name.Contains(SceneNames.LevelCoreMarker, StringComparison.Ordinal))
        {
            Popup?.Hide(instant: true);
        }
    }

    private static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, PanelSize, "LEVELS_TITLE");
        popup.GameObject.AddComponent<LevelSelectorScreen>().Popup = popup;
        var grid = UIFactory.CreateElement(panel, "Buttons");
        grid.Place(new Vector2(0.5f), new Vector2(PanelSize.X - 100f, 1200f), new Vector2(0f, 20f));
        // Must run in ascending order, because LevelSelectorUi takes a button's level from its
        // place among the children.
        for (var i = 0; i < BUTTON_COUNT; i++)
        {
            // Taking the index modulo PAGE_SIZE first makes each page start again at the top left,
            // so buttons of different pages share positions and LevelPages has to hide all but one
            // page. Index 17 gives 17 % 15 = 2, thus column 2, row 0, at (270, 500); index 14
            // gives column 2, row 4, at (270, -420).
            var column = i % PAGE_SIZE % COLUMNS;
            var row = i % PAGE_SIZE / COLUMNS;
            LevelButton(grid.Transform, i + 1, new Vector2((column - 1) * 270f, 500f - (row * 230f)));
        }

        var ui = popup.GameObject.AddComponent<LevelSelectorUi>();
        // LevelSelectorUi collects its buttons from this root in Start; with no root its list
        // stays empty and no button gets a state.
        ui._buttonListRoot = grid.Transform;
        // Works out to -750 + 110 = -640 from the panel's centre, the line shared by the close
        // button and both arrows.
        var bottom = -PanelSize.Y / 2f + 110f;
        var close = PopupKit.Button(panel, "CloseButton", "POPUP_CLOSE", ButtonStyle.Pink, new Vector2(0f, bottom), new Vector2(360f, 140f));
        close.OnClick.AddListener(() => popup.Hide());
        var pages = popup.GameObject.AddComponent<LevelPages>();
        pages.PageSize = PAGE_SIZE;
        // LevelPages fills the button list itself if it is still empty when it starts, so it does
        // not matter which of the two components starts first.
        pages.Levels = ui;
        pages.Previous = Arrow(panel, "PreviousPage", new Vector2(-320f, bottom), pointsRight: false);
        pages.Next = Arrow(panel, "NextPage", new Vector2(320f, bottom), pointsRight: true);
        pages.Label = PopupKit.Text(panel, "PageLabel", "", 44f, new Vector2(0f, bottom + 105f), new Vector2(300f, 60f), bold: true, color: Color.FromHex("#8A7FA3"));
        return popup;
    }

    private static Button Arrow(Transform panel, string name, Vector2 offset, bool pointsRight)
    {
        var button = PopupKit.Button(panel, name, "", ButtonStyle.Orange, offset, new Vector2(170f, 140f));
        // Mirrors the triangle's x values: the right arrow has its base at -20 and its tip at 28,
        // the left one its base at 20 and its tip at -28.
        var side = pointsRight ? 1f : -1f;
        new VectorArt(PopupKit.Face(button)).Polygon("Arrow", Color.White, null, -20f * side, -32f, -20f * side, 32f, 28f * side, 0f);
        return button;
    }

    private static void LevelButton(Transform parent, int level, Vector2 offset)
    {
        var root = UIFactory.CreateElement(parent, "Level" + level);
        root.Place(new Vector2(0.5f), new Vector2(BUTTON_SIZE), offset);
        var button = root.GameObject.AddComponent<LevelSelectorButton>();
        // All three backgrounds and the padlock are created together; the first UpdateState, made
        // from LevelSelectorUi.Start, leaves only those that fit the state active.
        button._lockedBg = Tile(root.Transform, "LockedBg", Color.FromHex("#D9D3E6"), Color.FromHex("#B8AFCB"));
        button._currentBg = Tile(root.Transform, "CurrentBg", Color.FromHex("#FFC65C"), Color.FromHex("#FF9124"));
        button._completedBg = Tile(root.Transform, "CompletedBg", Color.FromHex("#8EE35A"), Color.FromHex("#4CB030"));
        button._lockedIcon = Padlock(root.Transform);
        var text = UIFactory.CreateText(root.Transform, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 96f, Color.White, bold: true);
        text.WordWrap = false;
        text.ShadowColor = Color.FromHex("#3B1F7A").WithAlpha(0.45f);
        text.RectTransform.Stretch();
        button._levelText = text;
        button._button = root.GameObject.AddComponent<Button>();
    }

    private static GameObject Tile(Transform parent, string name, Color top, Color bottom)
    {
        var tile = UIFactory.CreatePanel(parent, name, top, 48f, Shadow.Soft);
        tile.ColorBottom = bottom;
        tile.OutlineColor = Color.White;
        tile.OutlineWidth = 6f;
        tile.RectTransform.Stretch();
        return tile.GameObject;
    }

    /// <summary>
    /// Draws the lock from two panels: a transparent one whose thick outline forms the ring, and a
    /// filled one for the body. Neither is a raycast target, so the icon does not catch presses
    /// meant for the button.
    /// </summary>
    private static GameObject Padlock(Transform parent)
    {
        var icon = UIFactory.CreateElement(parent, "LockedIcon");
        icon.Place(new Vector2(0.5f), new Vector2(110f, 130f), new Vector2(0f, -6f));
        var shackle = UIFactory.CreatePanel(icon.Transform, "Shackle", Color.Clear, 34f);
        shackle.OutlineColor = Color.FromHex("#8A7FA3");
        shackle.OutlineWidth = 16f;
        shackle.RaycastTarget = false;
        shackle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(72f, 90f), new Vector2(0f, -40f));
        var body = UIFactory.CreatePanel(icon.Transform, "Body", Color.FromHex("#8A7FA3"), 16f);
        body.ColorBottom = Color.FromHex("#6E6388");
        body.RaycastTarget = false;
        body.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(110f, 80f), new Vector2(0f, 40f));
        return icon.GameObject;
    }
}
