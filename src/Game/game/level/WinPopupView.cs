/*
 * Builds the win popup's element tree and hands the parts that change to a WinPopup component,
 * which holds the behaviour. WinPopup.Start reads those fields to write the texts and attach the
 * click handlers, so they must be filled before it runs. It skips null fields, so a part left
 * unassigned here loses its text or its click without an error.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>Builds the win popup: the coins earned, the prize streak bar, the advert offer and the three ways on.</summary>
public static class WinPopupView
{
    public static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, WinPopup.PopupName, new Vector2(920f, 1224f), "WIN_TITLE");
        var win = popup.GameObject.AddComponent<WinPopup>();
        popup.GameObject.AddComponent<CoinCounterHost>();

        PopupKit.Text(panel, "Earned", "WIN_EARNED", 54f, new Vector2(0f, 454f), new Vector2(700f, 80f));
        PopupKit.Coin(panel, 130f, new Vector2(-80f, 349f));
        // Created empty; WinPopup.Start writes the base reward into it.
        win._earnedMoneyText = PopupKit.Text(panel, "EarnedCoins", "", 100f, new Vector2(125f, 349f), new Vector2(240f, 130f), bold: true, color: PopupKit.CoinRim);
        win._earnedMoneyText.HorizontalAlignment = Brannok.Engine.Rendering.Text.HorizontalAlignment.Left;

        var bar = PopupKit.ProgressBar(panel, "PrizeBar", new Vector2(-60f, 154f), new Vector2(560f, 56f));
        win._prizeProgressor = bar;
        // The label, the percentage and the gift are children of the bar, so they disappear with
        // it when WinPopup deactivates the bar.
        PopupKit.Text(bar.Transform, "PrizeLabel", "WIN_NEXT_PRIZE", 44f, new Vector2(0f, 70f), new Vector2(560f, 60f));
        win._prizeProcText = PopupKit.Text(bar.Transform, "Percent", "", 38f, Vector2.Zero, new Vector2(300f, 56f), bold: true, color: Color.White);
        win._prizeProcText.ShadowColor = Color.Black.WithAlpha(0.3f);
        // The bar is 560 wide, so it ends 280 from its centre; the 96-wide gift centred at 330
        // starts at 282, just beyond that end. The bar's own shift of -60 makes room for it.
        GiftBox(bar.Transform, new Vector2(330f, 0f));

        var advert = PopupKit.Button(panel, "AdButton", "", ButtonStyle.Pink, new Vector2(0f, 4f), new Vector2(700f, 190f));
        var face = PopupKit.Face(advert);
        PopupKit.AdvertMark(face, 110f, new Vector2(-230f, 0f));
        PopupKit.Coin(face, 100f, new Vector2(-70f, 0f));
        win._adEarnedMoneyText = PopupKit.PlaceLabel(advert, new Vector2(120f, 0f), new Vector2(300f, 150f), 84f);
        // WinPopup hides this button once the bonus is paid and collapses its row towards
        // Continue, so Continue has to stay the next row below.
        win._adButton = advert;

        win._continueButton = PopupKit.Button(panel, "Continue", "WIN_NEXT_LEVEL", ButtonStyle.Green, new Vector2(0f, -236f), new Vector2(700f, 190f));
        // Replay and home share one row: centres 360 apart and widths of 330 leave a gap of 30.
        win._restartButton = PopupKit.Button(panel, "Restart", "WIN_REPLAY", ButtonStyle.White, new Vector2(-180f, -456f), new Vector2(330f, 140f));
        win._exitButton = PopupKit.Button(panel, "Exit", "WIN_HOME", ButtonStyle.Blue, new Vector2(180f, -456f), new Vector2(330f, 140f));
        // WinPopup.Start looks for this component on the same object and treats its Closing event
        // as a decision, which turns later button presses into no-ops.
        popup.GameObject.AddComponent<LevelChangeCloser>();
        return popup;
    }

    private static void GiftBox(Transform parent, Vector2 offset)
    {
        var box = UIFactory.CreatePanel(parent, "Gift", Color.FromHex("#FF6F91"), 14f, Shadow.Soft);
        box.ColorBottom = Color.FromHex("#E0456E");
        // The gift is decoration, so none of its panels takes pointer input.
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 86f), offset);
        var ribbon = UIFactory.CreatePanel(box.Transform, "Ribbon", PopupKit.CoinGold, 4f);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(22f, 86f), Vector2.Zero);
        var lid = UIFactory.CreatePanel(box.Transform, "Lid", Color.FromHex("#FF8FB1"), 10f);
        lid.RaycastTarget = false;
        // Anchored to the box's top edge; at 110 wide over a 96-wide box it overhangs by 7 on each
        // side.
        lid.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(110f, 30f), new Vector2(0f, 0f));
    }
}
