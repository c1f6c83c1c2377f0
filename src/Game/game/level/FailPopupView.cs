/*
 * Lays out the fail popup and hands its parts to a FailPopup component, which holds the behaviour.
 * Create attaches no click handlers itself: FailPopup.Start does so from the references set here,
 * so they must be in place before Start runs.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>Builds the fail popup: the count-down bar, continue for coins or for an advert, and restart.</summary>
public static class FailPopupView
{
    public static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, FailPopup.PopupName, new Vector2(920f, 1124f), "FAIL_TITLE");
        var fail = popup.GameObject.AddComponent<FailPopup>();

        PopupKit.Text(panel, "Question", "FAIL_QUESTION", 56f, new Vector2(0f, 384f), new Vector2(760f, 150f));
        var bar = PopupKit.ProgressBar(panel, "Countdown", new Vector2(0f, 254f), new Vector2(700f, 56f), fill: Color.FromHex("#FF7A59"));
        if (bar.Fill?.GetComponent<UIImage>() is { } fillImage)
        {
            fillImage.ColorBottom = Color.FromHex("#E8453C");
        }

        fail._countdownProgressor = bar;

        // Centred at y 74 and 190 high, this button leaves a gap of 40 to the advert button at
        // -156. FailPopup.Start hides it and closes up the row when the player has fewer coins
        // than the price.
        var money = PopupKit.Button(panel, "MoneyContinue", "", ButtonStyle.Orange, new Vector2(0f, 74f), new Vector2(700f, 190f));
        var moneyFace = PopupKit.Face(money);
        PopupKit.Text(moneyFace, "Caption", "FAIL_CONTINUE", 64f, new Vector2(-110f, 0f), new Vector2(340f, 120f), bold: true, color: Color.White);
        PopupKit.Coin(moneyFace, 96f, new Vector2(130f, 0f));
        // The button's own label becomes the price; it is empty until FailPopup.Start writes the
        // number.
        fail._continuePriceText = PopupKit.PlaceLabel(money, new Vector2(250f, 0f), new Vector2(180f, 120f), 64f);
        fail._enoughMoneyColor = Color.White;
        // Replaces the component's default colour; FailPopup.Update picks between the two as the
        // balance changes.
        fail._notEnoughMoneyColor = Color.FromHex("#8E1B1B");
        fail._moneyContinueBt = money;

        var advert = PopupKit.Button(panel, "AdContinue", "FAIL_CONTINUE", ButtonStyle.Pink, new Vector2(0f, -156f), new Vector2(700f, 190f));
        PopupKit.AdvertMark(PopupKit.Face(advert), 110f, new Vector2(-200f, 0f));
        PopupKit.PlaceLabel(advert, new Vector2(70f, 0f), new Vector2(400f, 150f), ButtonStyle.Pink.FontSize);
        fail._adContinueBt = advert;

        fail._restartBt = PopupKit.Button(panel, "Restart", "FAIL_RESTART", ButtonStyle.White, new Vector2(0f, -406f), new Vector2(520f, 150f));
        // FailPopup.Start looks for this component and marks the popup as closing when it fires,
        // which stops the count-down and blocks late clicks.
        popup.GameObject.AddComponent<LevelChangeCloser>();
        return popup;
    }
}
