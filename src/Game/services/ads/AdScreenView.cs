/*
 * Draws the full-screen advert and keeps its changing parts in step with the AdScreen on the same
 * object. AdScreen.Open adds this component and calls Build once, after the screen has its unit
 * and settings, because Build already reads the format and the times. From then on LateUpdate
 * polls the screen through Refresh, and nothing here keeps time or decides the reward. Presses go
 * the other way: the play button calls the screen's Click and the close button its Close.
 */
using System.Globalization;
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>
/// The look of a full-screen advert: a house advert card for another game (the next in rotation) over a dark backdrop that
/// takes every press, a count-down pill, and a close button that appears once closing is allowed.
/// </summary>
internal sealed class AdScreenView : Component
{
    private static readonly Color Night = Color.FromHex("#1B1340");
    private static readonly Color Dusk = Color.FromHex("#4B2E83");

    /// <summary>
    /// Null until Build has run; the three controls below are set in that same call, so Refresh
    /// tests only this one.
    /// </summary>
    private AdScreen? _screen;
    private UIText? _countdown;
    private UIText? _hint;
    private Button? _close;

    internal void Build(AdScreen screen)
    {
        _screen = screen;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayers.Overlay;

        var backdrop = UIFactory.CreatePanel(Transform, "Backdrop", Night);
        backdrop.ColorBottom = Dusk;
        backdrop.RectTransform.Stretch();

        var card = UIFactory.CreatePanel(Transform, "Card", Color.FromHex("#FFF8EC"), 64f, Shadow.Soft with { Softness = 48f, Offset = new Vector2(0f, -20f) });
        card.ColorBottom = Color.FromHex("#FFE3B8");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 1320f), new Vector2(0f, -40f));
        // Each call moves this runtime's rotation on by one, so it is made once per advert and the
        // result kept for both the picture and the texts.
        var advert = HouseAdverts.Next(Runtime);
        advert.DrawArt(card.Transform);

        var title = UIFactory.CreateText(card.Transform, "Title", "", 92f, Color.FromHex("#5A2D82"), bold: true);
        LocalizableText.Bind(title, advert.TitleKey);
        title.WordWrap = false;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 120f), new Vector2(0f, -80f));
        var tagline = UIFactory.CreateText(card.Transform, "Tagline", "", 50f);
        LocalizableText.Bind(tagline, advert.TaglineKey);
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 200f), new Vector2(0f, -230f));

        var play = UIFactory.CreateButton(card.Transform, "Play", "", ButtonStyle.Orange);
        LocalizableText.Bind(PopupKit.Label(play), "HOUSE_AD_PLAY");
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(620f, 170f), new Vector2(0f, 170f));
        play.OnClick.AddListener(screen.Click);

        var pill = UIFactory.CreatePanel(Transform, "Countdown", Color.Black.WithAlpha(0.45f), 40f);
        pill.RectTransform.Place(new Vector2(0f, 1f), new Vector2(440f, 90f), new Vector2(270f, -110f));
        _countdown = UIFactory.CreateText(pill.Transform, "Seconds", "", 44f, Color.White, bold: true);
        _countdown.WordWrap = false;
        _countdown.RectTransform.Stretch(left: 20f, right: 20f);

        _hint = UIFactory.CreateText(Transform, "Hint", "", 44f, Color.White);
        _hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(960f, 90f), new Vector2(0f, 120f));

        _close = UIFactory.CreateButton(Transform, "Close", "\u00D7", ButtonStyle.White with { CornerRadius = 55f, FontSize = 84f });
        _close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-110f, -110f));
        // Close checks CanClose again and returns false when refused, so hiding the button is not
        // what enforces the skip time.
        _close.OnClick.AddListener(() => screen.Close());
        // Fills the empty texts and sets the close button's visibility at once, without waiting
        // for the first LateUpdate.
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_screen is null)
        {
            return;
        }

        var rewarded = _screen.Format == AdFormat.Rewarded;
        var seconds = _screen.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        // Seconds are rounded up: 3.2 s into a 5 s advert leaves 1.8 and shows 2. The done text
        // stays up from the end until the screen closes.
        _countdown!.Text = _screen.IsFinished ? LocaleManager.GetString("AD_DONE") : LocalizableText.Fill("AD_SECONDS", seconds);
        _hint!.Text = !rewarded ? ""
            : _screen.IsFinished ? LocaleManager.GetString("AD_REWARD_GRANTED")
            : LocalizableText.Fill("AD_WATCH_TO_END", seconds);
        // With the default settings an interstitial shows the button from 3 s; if the advert
        // lasted only 2 s, it would appear at 2. A rewarded advert has it from the start.
        _close!.GameObject.SetActive(_screen.CanClose);
    }
}
