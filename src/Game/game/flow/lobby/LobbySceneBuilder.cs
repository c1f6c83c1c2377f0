/*
 * Assembles the lobby under one canvas and connects its buttons to the controller, to game events
 * or to popups. Build first adds the two components that later steps fill in or use as click
 * targets, then creates the visuals from back to front, and finally hands the level selector and
 * the options popup to the current PopupManager. The private Button helper gives the five buttons
 * their shared setup.
 */
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Economy.Shop;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.LevelSelect;
using Brannok.Services.Options;

namespace Brannok.Game.Flow;

/// <summary>The lobby scene: the room as equipped with Brannok in it, the current level, and the start, levels, Facebook, options and shop buttons.</summary>
public static class LobbySceneBuilder
{
    public const string LevelTextKey = "LOBBY_LEVEL";
    /// <summary>
    /// Sent by name when the levels button is clicked, so listeners must match this exact string.
    /// </summary>
    public const string LevelsEvent = "OnBtnLevels";
    public const string OptionsPopupName = OptionsPopupView.POPUP_NAME;

    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("LobbyCanvas");
        var controller = canvas.GameObject.AddComponent<LobbySceneController>();
        var buttons = canvas.GameObject.AddComponent<LobbyButtons>();

        // Comes before the other visuals because later siblings draw over earlier ones; moved
        // down, the backdrop would cover the banner and buttons.
        LobbyRoom.Build(canvas.Transform);

        var banner = UIFactory.CreatePanel(canvas.Transform, "LevelBanner", Color.FromHex("#8A6CE8"), 70f, Shadow.Soft);
        banner.ColorBottom = Color.FromHex("#5B3FB8");
        banner.OutlineColor = Color.White.WithAlpha(0.5f);
        banner.OutlineWidth = 5f;
        banner.RaycastTarget = false;
        banner.RectTransform.Place(new Vector2(0.5f, 0.875f), new Vector2(660f, 150f));
        var levelText = UIFactory.CreateText(banner.Transform, "LevelText", "", 88f, Color.White, bold: true);
        levelText.RectTransform.Stretch();
        levelText.ShadowColor = Color.FromHex("#2E1F66").WithAlpha(0.6f);
        var localizable = levelText.GameObject.AddComponent<LocalizableText>();
        localizable.value = LevelTextKey;
        // The controller gets the localised component rather than the raw text, so it can work
        // with the key set just above.
        controller._levelText = localizable;

        var start = Button(canvas, "StartButton", "LOBBY_PLAY", ButtonStyle.Green, new Vector2(0.5f, 0.205f), new Vector2(660f, 220f));
        // Depends on the button having a text child, which is why the null check is waived;
        // without one this line throws.
        start.GetComponentInChildren<UIText>()!.FontSize = 96f;
        start.OnClick.AddListener(controller.OnStartLevelClick);

        var levels = Button(canvas, "LevelsButton", "LOBBY_LEVELS", ButtonStyle.Orange, new Vector2(0.27f, 0.075f), new Vector2(440f, 160f));
        levels.OnClick.AddListener(() => GameEventMessage.Send(LevelsEvent));

        var facebook = Button(canvas, "FacebookButton", "LOBBY_FACEBOOK", ButtonStyle.Blue, new Vector2(0.73f, 0.075f), new Vector2(440f, 160f));
        facebook.OnClick.AddListener(controller.OnFbButtonClick);
        // LobbyButtons receives the whole object, not the Button component.
        buttons._fbButton = facebook.GameObject;

        var options = Button(canvas, "OptionsButton", "", ButtonStyle.White, new Vector2(0.1f, 0.955f), new Vector2(140f, 140f));
        // The label key is empty because the cog stands in for a caption. Its hole is a disc in
        // the face's top colour, so it looks cut through. A button without a "Face" child would
        // throw here.
        LobbyArt.DrawGear(options.GameObject.FindChild("Face")!.Transform, ButtonStyle.White.Label, ButtonStyle.White.FaceTop);
        options.OnClick.AddListener(() => Popups.Show(OptionsPopupName));

        var market = Button(canvas, "MarketButton", "LOBBY_SHOP", ButtonStyle.Pink, new Vector2(0.83f, 0.795f), new Vector2(320f, 150f));
        PopupKit.Label(market).FontSize = 56f;
        market.OnClick.AddListener(() => Popups.Show(MarketView.PopupName));
        market.GameObject.AddComponent<MarketButtonBadge>().Badge = MarketView.Badge(market.Transform);

        LobbyPortrait.Build(canvas.Transform);
        ConnectionBadge.Build(canvas.Transform);

        // PopupManager.Current is read while building, so the manager must already exist when
        // Build is called.
        LevelSelectorScreen.AddToLobby(PopupManager.Current);
        OptionsPopupView.Register(PopupManager.Current);
    }

    /// <summary>
    /// The anchor is a fraction of the canvas with y counted from the bottom: the levels and
    /// Facebook buttons at x 0.27 and 0.73 sit equally far from the middle, at 0.075 near the lower
    /// edge. The caption is created empty and then bound to its key.
    /// </summary>
    private static Button Button(Canvas canvas, string name, string labelKey, ButtonStyle style, Vector2 anchor, Vector2 size)
    {
        var button = UIFactory.CreateButton(canvas.Transform, name, "", style);
        button.GetComponent<RectTransform>()!.Place(anchor, size);
        PopupKit.Localise(PopupKit.Label(button), labelKey);
        return button;
    }
}
