/*
 * Builds the choice cards and the components that drive them. The root carries ChoicePanel, the
 * event listener and LevelUi, and stays active; the cards sit under a separate child that
 * ChoicePanel switches on and off. Card assembles one card and fills the fields of its
 * LevelChooseButtonUi, while LevelUi later supplies the stage's pictures and types.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level.UI;

/// <summary>Builds the three choice cards at the bottom of "LevelCoreScene": left, right and, between them, the advert-unlocked action.</summary>
public static class ChoiceButtonsView
{
    public const float CARD_SIZE = 290f;

    /// <summary>
    /// Loaded when the first card is built and shared by all cards afterwards; a missing file gives
    /// null, and that null is kept too.
    /// </summary>
    private static readonly Lazy<ImageSource?> s_good = new(() => LoadPicture("ui/result_good.png"));
    private static readonly Lazy<ImageSource?> s_bad = new(() => LoadPicture("ui/result_bad.png"));

    public static LevelUi Create(Transform parent)
    {
        var root = UIFactory.CreateElement(parent, "ChoiceButtons");
        root.Place(new Vector2(0.5f, 0f), new Vector2(Viewport.ReferenceWidth, 420f), new Vector2(0f, 240f));
        var panel = root.GameObject.AddComponent<ChoicePanel>();
        // The listener sits on the root, not on Cards, so it still hears "ButtonsShow" while the
        // cards are inactive.
        root.GameObject.AddComponent<GameEventListener>().OnEvent.AddListener(panel.OnGameEvent);

        var cards = UIFactory.CreateElement(root.Transform, "Cards");
        cards.Stretch();
        panel.Cards = cards.GameObject;

        var levelUi = root.GameObject.AddComponent<LevelUi>();
        // The order must match LevelUi's LEFT, RIGHT and AD positions, not the screen: the advert
        // card comes last although its anchor of 0.5 puts it in the middle.
        levelUi.chooseButtons =
        [
            Card(cards.Transform, "LeftChoice", 0.2f, advert: false),
            Card(cards.Transform, "RightChoice", 0.8f, advert: false),
            Card(cards.Transform, "AdChoice", 0.5f, advert: true),
        ];
        // Hidden until the level content raises "ButtonsShow".
        cards.GameObject.SetActive(false);
        return levelUi;
    }

    private static LevelChooseButtonUi Card(Transform parent, string name, float anchorX, bool advert)
    {
        var background = UIFactory.CreatePanel(parent, name, Color.White, 56f, Shadow.Soft);
        background.ColorBottom = Color.FromHex("#F4EEFF");
        background.OutlineColor = advert ? Color.FromHex("#F0527F") : Color.FromHex("#C9B8F0");
        background.OutlineWidth = 6f;
        // The anchor is a fraction of the parent's width, and the advert card sits 60 higher than
        // its neighbours.
        background.RectTransform.Place(new Vector2(anchorX, 0.5f), new Vector2(CARD_SIZE), new Vector2(0f, advert ? 60f : 0f));

        var picture = UIFactory.CreateElement(background.Transform, "Picture").GameObject.AddComponent<UIImage>();
        // Lets a press on the picture reach the card, which holds the Button.
        picture.RaycastTarget = false;
        // 290 - 50 gives a 240 square, leaving a margin of 25 on each side.
        picture.RectTransform.Place(new Vector2(0.5f), new Vector2(CARD_SIZE - 50f));

        var result = UIFactory.CreateElement(background.Transform, "Result").GameObject.AddComponent<UIImage>();
        result.RaycastTarget = false;
        result.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f), new Vector2(-30f, -30f));
        result.GameObject.SetActive(false);

        var choice = background.GameObject.AddComponent<LevelChooseButtonUi>();
        choice.Background = background;
        choice.Image = picture;
        choice.ResultImage = result;
        choice.Button = background.GameObject.AddComponent<Button>();
        choice.DefaultColor = Color.White;
        choice.ClickedColor = Color.FromHex("#FFE7A3");
        choice.GoodResult = s_good.Value;
        choice.BadResult = s_bad.Value;
        if (advert)
        {
            // The offset works out at -145 + 24 = -121 across and 121 up, the upper left corner,
            // clear of the result mark at the upper right. Other cards leave AdIcon unset.
            choice.AdIcon = PopupKit.AdvertMark(background.Transform, 96f, new Vector2(-CARD_SIZE / 2f + 24f, CARD_SIZE / 2f - 24f)).GameObject;
        }

        return choice;
    }

    private static ImageSource? LoadPicture(string relativePath)
        => ContentFiles.Find(relativePath) is { } path ? ImageSource.FromFile(path) : null;
}
