/*
 * Create builds the whole screen in code and returns its popup, handing every part that changes
 * later to a MarketUi on the same root object. The helpers each build one block and return the
 * object MarketUi switches on or off, while Tabs also fills MarketUi's toggle lists. Family
 * buttons reach MarketUi through named game events, not direct calls. Tab rows, badges, hint and
 * tiles all start hidden, and MarketUi shows them once it knows what the player owns and can buy.
 * Positions are offsets from the centre of the parent unless another anchor is given.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Economy.Art;
using Brannok.Economy.Catalogue;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Economy.Shop;

/// <summary>
/// Builds the market screen "PopupMarket": a preview of Brannok or his room as equipped, the two family
/// buttons with their badges and the hint, the section tabs, and a grid of item tiles; the coin counter
/// stays in view over it.
/// </summary>
public static class MarketView
{
    public const string PopupName = "PopupMarket";
    /// <summary>
    /// Two rows of three, which is what the 1000 by 740 grid holds. A seventh tile would land at y
    /// -555, below the grid's lower edge at -370.
    /// </summary>
    public const int TileCount = 6;
    public const float TileIconSize = 210f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = Color.FromHex("#4A3F6B");

    public static UIPopup Create(Transform parent)
    {
        var root = UIFactory.CreateElement(parent, PopupName);
        root.Stretch();
        root.GameObject.AddComponent<Canvas>().SortingLayer = SortingLayers.Popups;
        var screen = UIFactory.CreatePanel(root.Transform, "Screen", Color.FromHex("#B9A4F5"));
        screen.ColorBottom = Color.FromHex("#7B5FD6");
        screen.RectTransform.Stretch();
        var popup = root.GameObject.AddComponent<UIPopup>();
        popup.PopupName = PopupName;
        popup.AnimatedContent = screen.Transform;
        // While this popup is topmost, the marker makes CoinCounterLayering raise the counter
        // above it; without the marker the counter would be drawn under the screen.
        root.GameObject.AddComponent<CoinCounterHost>();
        // Added before the content because FamilyButtons binds its event handler and Tabs fills
        // its lists. MarketUi.Start reads the toggles and _buttonsRoot, so all the assignments
        // below must be done before it runs.
        var ui = root.GameObject.AddComponent<MarketUi>();
        var content = screen.Transform;

        var ribbon = UIFactory.CreatePanel(content, "Ribbon", Color.FromHex("#8C5CE0"), 50f, Shadow.Soft);
        ribbon.ColorBottom = Color.FromHex("#6A3DC0");
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(Centre, new Vector2(400f, 120f), new Vector2(-90f, 860f));
        var title = UIFactory.CreateText(ribbon.Transform, "Title", "", 72f, Color.White, bold: true);
        PopupKit.Localise(title, MarketTexts.TitleKey);
        title.ShadowColor = Color.FromHex("#3B1F7A").WithAlpha(0.7f);
        title.RectTransform.Stretch();

        var back = PopupKit.Button(content, "BackButton", "", ButtonStyle.White, new Vector2(-440f, 860f), new Vector2(140f, 130f));
        new ArrowArt(PopupKit.Face(back)).Draw(Ink);
        back.OnClick.AddListener(() => popup.Hide());

        (ui._skinPreview, ui._roomPreview) = Previews(content);
        (ui._skinIndicator, ui._roomIndicator) = FamilyButtons(content, root.GameObject, ui);
        ui._tutorIndicator = Hint(content);
        ui._skinTabs = Tabs(content, "SkinTabs", ItemGroups.Skins, 320f, ui._skinToggles);
        ui._roomTabs = Tabs(content, "RoomTabs", ItemGroups.Rooms, 166f, ui._roomToggles);

        var grid = UIFactory.CreateElement(content, "Tiles");
        grid.Place(Centre, new Vector2(1000f, 740f), new Vector2(0f, -520f));
        for (var i = 0; i < TileCount; i++)
        {
            Tile(grid.Transform, i);
        }

        // MarketUi finds its tiles among the children of this element, so only tiles belong under
        // it.
        ui._buttonsRoot = grid.Transform;
        return popup;
    }

    /// <summary>
    /// Builds both previews in one box, stacked in the same place, so only one may be active at a
    /// time.
    /// </summary>
    private static (GameObject Skin, GameObject Room) Previews(Transform content)
    {
        var box = UIFactory.CreatePanel(content, "Preview", Color.FromHex("#FFF6E8"), 44f, Shadow.Soft);
        box.ColorBottom = Color.FromHex("#FFE3C2");
        box.OutlineColor = Color.White;
        box.OutlineWidth = 8f;
        box.RaycastTarget = false;
        box.RectTransform.Place(Centre, new Vector2(1000f, 620f), new Vector2(0f, 420f));

        var skin = UIFactory.CreateElement(box.Transform, "SkinPreview");
        skin.Stretch();
        var floor = UIFactory.CreatePanel(skin.Transform, "Stage", Color.FromHex("#E9B98A"), 140f);
        floor.RaycastTarget = false;
        floor.RectTransform.Place(Centre, new Vector2(480f, 90f), new Vector2(0f, -200f));
        var hero = UIFactory.CreateElement(skin.Transform, "Hero");
        // The offset grows with the scale to keep the figure standing on the stage at y -200: 1.15
        // * 150 = 172.5, which puts the origin at -27.5. Changing HeroScale therefore moves the
        // figure as well as resizing it.
        hero.Place(Centre, new Vector2(10f), new Vector2(0f, -200f + (1.15f * HeroScale)));
        hero.Transform.LocalScale = new Vector2(HeroScale);
        Wardrobe.Build(Wardrobe.HeroPath, hero.Transform);

        var room = UIFactory.CreateElement(box.Transform, "RoomPreview");
        room.Stretch();
        var scene = UIFactory.CreateElement(room.Transform, "Room");
        scene.Place(Centre, new Vector2(10f));
        scene.Transform.LocalScale = new Vector2(RoomScale);
        RoomWithHero.Build(scene.Transform);
        // Skin is the one left active here; MarketUi.OpenFamily sets both as soon as a family
        // opens.
        room.GameObject.SetActive(false);
        return (skin.GameObject, room.GameObject);
    }

    private const float HeroScale = 150f;

    // The room is drawn for the whole portrait screen; the preview shows all of it.
    private const float RoomScale = 0.3f;

    private static (GameObject Skin, GameObject Room) FamilyButtons(Transform content, GameObject host, MarketUi ui)
    {
        var listener = host.AddComponent<GameEventListener>();
        // The listener sits on the popup's root and passes on event names; OnGameEvent drops those
        // that are not a family's.
        listener.OnEvent.AddListener(ui.OnGameEvent);
        GameObject Family(string name, string labelKey, ButtonStyle style, float x, string gameEvent)
        {
            var button = PopupKit.Button(content, name, labelKey, style, new Vector2(x, 20f), new Vector2(470f, 150f));
            // The click only sends the event name, so the same message sent from elsewhere opens
            // the family too.
            button.OnClick.AddListener(() => GameEventMessage.Send(gameEvent));
            return Badge(button.Transform);
        }

        return (Family("SkinButton", MarketTexts.SkinFamilyKey, ButtonStyle.Orange, -255f, MarketUi.SkinEvent),
                Family("RoomButton", MarketTexts.RoomFamilyKey, ButtonStyle.Blue, 255f, MarketUi.RoomEvent));
    }

    /// <summary>A red "!" disc on the top-right corner of a button, hidden until something can be bought.</summary>
    public static GameObject Badge(Transform button)
    {
        // The corner radius of 36 is half the 72 size, which makes the panel a disc; change the
        // two together.
        var badge = UIFactory.CreatePanel(button, "Badge", Color.FromHex("#FF4D5E"), 36f, Shadow.Soft);
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 6f;
        // Lets a press on the badge reach the button beneath it.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(72f), new Vector2(-14f, -10f));
        var mark = UIFactory.CreateText(badge.Transform, "Mark", "!", 52f, Color.White, bold: true);
        mark.RectTransform.Stretch();
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static GameObject Hint(Transform content)
    {
        var bubble = UIFactory.CreatePanel(content, "Hint", Color.FromHex("#FFF27A"), 34f, Shadow.Soft);
        bubble.ColorBottom = Color.FromHex("#FFD84A");
        bubble.OutlineColor = Color.FromHex("#C0600A");
        bubble.OutlineWidth = 4f;
        bubble.RaycastTarget = false;
        // Spans y 102 to 198, just above the family buttons, whose top edge is at 95.
        bubble.RectTransform.Place(Centre, new Vector2(640f, 96f), new Vector2(0f, 150f));
        var text = UIFactory.CreateText(bubble.Transform, "Text", "", 42f, Color.FromHex("#7A3A0A"), bold: true);
        text.WordWrap = false;
        PopupKit.Localise(text, MarketTexts.HintKey);
        text.RectTransform.Stretch();
        new ArrowArt(bubble.Transform).DrawPointer(Color.FromHex("#FFD84A"));
        // MarketUi.CheckHint decides whether the hint is shown at all.
        bubble.GameObject.SetActive(false);
        return bubble.GameObject;
    }

    /// <summary>
    /// Builds one row of tabs and appends a MarketToggle for each group to the caller's list, in
    /// the order of the groups. That order matters: MarketUi falls back to the first entry when
    /// nothing can be bought.
    /// </summary>
    private static GameObject Tabs(Transform content, string name, IReadOnlyList<string> groups, float width, List<MarketToggle> toggles)
    {
        var row = UIFactory.CreateElement(content, name);
        row.Place(Centre, new Vector2(1000f, 110f), new Vector2(0f, -110f));
        var step = width + 0f;
        for (var i = 0; i < groups.Count; i++)
        {
            // Centres the row whatever the count. Three groups of width 320 give -320, 0 and 320;
            // dividing by 2f keeps the half step an even count needs, so two groups give -160 and
            // 160.
            var x = (i - ((groups.Count - 1) / 2f)) * step;
            var track = UIFactory.CreatePanel(row.Transform, "Tab_" + groups[i], Color.FromHex("#E4DAFF"), 30f);
            track.OutlineColor = Color.White.WithAlpha(0.6f);
            track.OutlineWidth = 3f;
            // Taking 12 off the width leaves a gap of 12 between neighbouring tabs.
            track.RectTransform.Place(Centre, new Vector2(width - 12f, 96f), new Vector2(x, 0f));
            var on = UIFactory.CreatePanel(track.Transform, "Checkmark", Color.FromHex("#FFC65C"), 30f);
            on.ColorBottom = Color.FromHex("#FF9124");
            on.RaycastTarget = false;
            on.RectTransform.Stretch();
            // Narrow tabs get the smaller font: a width of 320 takes 46, a width of 166 takes 30.
            // Wrapping is off below, so the label has to fit on one line.
            var label = UIFactory.CreateText(track.Transform, "Label", "", width > 200f ? 46f : 30f, Ink, bold: true);
            PopupKit.Localise(label, MarketTexts.SectionKey(groups[i]));
            label.WordWrap = false;
            label.RectTransform.Stretch(left: 6f, right: 6f);
            var toggle = track.GameObject.AddComponent<Toggle>();
            toggle.Checkmark = on.GameObject;
            // Every tab starts off; MarketUi.Select lights one when the family opens.
            toggle.SetIsOnWithoutNotify(false);
            toggles.Add(new MarketToggle(toggle, groups[i]));
        }

        // Both rows share the same place, so they stay hidden until OpenFamily shows the one for
        // its family.
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    /// <summary>
    /// Builds one empty tile and hands its parts to a MarketItemButton, which MarketUi.Refresh
    /// later gives an item and a state.
    /// </summary>
    private static void Tile(Transform grid, int index)
    {
        var column = index % 3;
        var line = index / 3;
        var button = PopupKit.Button(grid, "Tile" + index, "", ButtonStyle.White, new Vector2((column - 1) * 330f, 185f - (line * 370f)), new Vector2(310f, 345f));
        var face = PopupKit.Face(button);
        var tile = button.GameObject.AddComponent<MarketItemButton>();
        tile._button = button;
        tile._background = face.GameObject.GetComponent<UIImage>();

        var icon = UIFactory.CreateElement(face, "Icon");
        icon.Place(Centre, new Vector2(TileIconSize), new Vector2(0f, 38f));
        tile._image = icon.Transform;
        // Takes the same constant as the icon element, so the picture and its frame keep one size.
        tile.ImageSize = TileIconSize;

        // The selection fills a bar under the equipped item; the others show no track.
        var selection = UIFactory.CreateProgressBar(face, "Selection", Color.FromHex("#6FD246"), Color.White.WithAlpha(0f));
        selection.GetComponent<RectTransform>()!.Place(Centre, new Vector2(250f, 14f), new Vector2(0f, -150f));
        // The bar's fill and its image are taken as present; a bar built without them would throw
        // here.
        selection.Fill!.GameObject.GetComponent<UIImage>()!.ColorBottom = Color.FromHex("#4CB030");
        tile._progressor = selection;

        var price = UIFactory.CreatePanel(face, "Price", Color.FromHex("#5B3FB8"), 30f);
        price.RaycastTarget = false;
        price.RectTransform.Place(Centre, new Vector2(250f, 64f), new Vector2(0f, -110f));
        tile._priceObject = price.GameObject;
        // The coin and the advert mark share one spot left of the price text, so showing both
        // would draw one over the other.
        tile._coinIcon = PopupKit.Coin(price.Transform, 54f, new Vector2(-95f, 0f)).GameObject;
        tile._adIcon = PopupKit.AdvertMark(price.Transform, 54f, new Vector2(-95f, 0f)).GameObject;
        var text = UIFactory.CreateText(price.Transform, "Text", "", 36f, Color.White, bold: true);
        text.WordWrap = false;
        text.RectTransform.Place(Centre, new Vector2(190f, 60f), new Vector2(30f, 0f));
        tile._price = text;
        tile._enoughMoneyColor = Color.White;
        tile._notEnoughMoneyColor = Color.FromHex("#FF8A8A");

        var equipped = UIFactory.CreatePanel(face, "Equipped", Color.FromHex("#6FD246"), 32f, Shadow.Soft);
        equipped.ColorBottom = Color.FromHex("#4CB030");
        equipped.OutlineColor = Color.White;
        equipped.OutlineWidth = 5f;
        equipped.RaycastTarget = false;
        // Anchored to the top-right corner of the face and moved inwards by 40, more than its
        // radius of 32, so the whole disc stays inside the tile.
        equipped.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64f), new Vector2(-40f, -40f));
        new ArrowArt(equipped.Transform).DrawTick(Color.White);
        equipped.GameObject.SetActive(false);
        tile._equipedIcon = equipped.GameObject;
        // Hidden until Refresh has an item for it, so a short section leaves no blank tiles.
        button.GameObject.SetActive(false);
    }
}
