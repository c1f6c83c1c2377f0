/*
 * Create lays out the prize on the panel made by PopupKit, then adds a ReceivePrizePopup to the
 * popup object and gives it the empty picture element, its size and the advert button. No prize is
 * chosen or drawn here, and only the close button gets its click handler in this code.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Economy.UI;

/// <summary>Builds "PopupReceivePrize": the prize's picture on a glowing stand, the advert button that takes it and a close button.</summary>
public static class ReceivePrizePopupView
{
    public const float ImageSize = 290f;

    public static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, ReceivePrizePopup.PopupName, new Vector2(880f, 1080f), "PRIZE_TITLE");
        PopupKit.Text(panel, "Message", "PRIZE_MESSAGE", 50f, new Vector2(0f, 330f), new Vector2(760f, 150f));

        // A radius of 190 is half the 380 size, which makes the stand round.
        var glow = UIFactory.CreatePanel(panel, "Glow", Color.FromHex("#FFF1B8"), 190f);
        glow.ColorBottom = Color.FromHex("#FFD86B");
        glow.OutlineColor = Color.White;
        glow.OutlineWidth = 8f;
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(380f), new Vector2(0f, 40f));
        var image = UIFactory.CreateElement(glow.Transform, "ItemImage");
        // The element fills the whole stand, but the picture size passed below is 290, which
        // leaves a rim of 45 on each side when centred.
        image.Stretch();

        var take = PopupKit.Button(panel, "TakeButton", "PRIZE_GET", ButtonStyle.Pink, new Vector2(0f, -250f), new Vector2(560f, 170f));
        PopupKit.AdvertMark(PopupKit.Face(take), 96f, new Vector2(-150f, 0f));
        PopupKit.PlaceLabel(take, new Vector2(60f, 0f), new Vector2(340f, 140f), ButtonStyle.Pink.FontSize);
        var close = PopupKit.Button(panel, "Close", "PRIZE_CLOSE", ButtonStyle.White, new Vector2(0f, -430f), new Vector2(520f, 130f));
        close.OnClick.AddListener(() => popup.Hide());

        var logic = popup.GameObject.AddComponent<ReceivePrizePopup>();
        // Left empty here; the component receives it as the place for the prize's picture.
        logic._itemImage = image.Transform;
        logic.ItemImageSize = ImageSize;
        logic._button = take;
        return popup;
    }
}
