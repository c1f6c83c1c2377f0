/*
 * PopupKit supplies the popup frame and the panel; Create lays the offer out on that panel and
 * then adds a NoMoneyPopup to the popup object. Closing is wired here, while the advert button is
 * only handed over to that component.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Economy.UI;

/// <summary>Builds "PopupNoMoney": a short explanation, the 200-coin offer and its advert button, and a close button.</summary>
public static class NoMoneyPopupView
{
    public static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, NoMoneyPopup.PopupName, new Vector2(880f, 980f), "NO_MONEY_TITLE");
        PopupKit.Text(panel, "Message", "NO_MONEY_MESSAGE", 56f, new Vector2(0f, 260f), new Vector2(740f, 170f));
        PopupKit.Coin(panel, 150f, new Vector2(-110f, 60f));
        // The number comes from NoMoneyPopup.Reward, so the amount on show follows the constant;
        // the invariant culture keeps its format the same on each device.
        PopupKit.Text(panel, "Amount", "NO_MONEY_AMOUNT", 96f, new Vector2(90f, 60f), new Vector2(300f, 130f), bold: true, color: PopupKit.CoinRim,
            x: NoMoneyPopup.Reward.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var watch = PopupKit.Button(panel, "AdButton", "NO_MONEY_GET", ButtonStyle.Pink, new Vector2(0f, -150f), new Vector2(560f, 170f));
        PopupKit.AdvertMark(PopupKit.Face(watch), 96f, new Vector2(-150f, 0f));
        // Moves the label 60 to the right to make room for the advert mark on the left.
        PopupKit.PlaceLabel(watch, new Vector2(60f, 0f), new Vector2(340f, 140f), ButtonStyle.Pink.FontSize);
        var close = PopupKit.Button(panel, "Close", "NO_MONEY_CLOSE", ButtonStyle.White, new Vector2(0f, -350f), new Vector2(460f, 130f));
        close.OnClick.AddListener(() => popup.Hide());

        var logic = popup.GameObject.AddComponent<NoMoneyPopup>();
        logic._adButton = watch;
        return popup;
    }
}
