/*
 * Builds a card on a canvas of its own and removes it again. Show makes the canvas, the card and
 * the texts and puts this component on the canvas object; from then on Update counts the time, and
 * either its limit or a press on the card destroys that whole object.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;
using Brannok.Engine.UI;

namespace Brannok.Services.Notifications;

/// <summary>A push shown over the game: a card at the top with its title and text, gone after a few seconds or when pressed. A newer push replaces it.</summary>
public sealed class PushBanner : Component
{
    public const string ObjectName = "PushBanner";
    public const float ShowSeconds = 5f;

    private float _shownFor;

    public static PushBanner Show(PushNotification push)
    {
        // The name is the only link to an earlier banner: the canvas below is created under it, so
        // the lookup and the creation must keep using the same one.
        if (GameObject.Find(ObjectName) is { } earlier)
        {
            Destroy(earlier);
        }

        var canvas = UIFactory.CreateCanvas(ObjectName, order: 900, SortingLayers.Overlay);
        var card = UIFactory.CreatePanel(canvas.Transform, "Card", Color.FromHex("#FFF8EC"), 36f, Shadow.Soft);
        card.ColorBottom = Color.FromHex("#FFE9C7");
        card.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(960f, 230f), new Vector2(0f, -150f));
        var title = UIFactory.CreateText(card.Transform, "Title", push.Title, 52f, Color.FromHex("#5A2D82"), bold: true);
        title.WordWrap = false;
        title.HorizontalAlignment = HorizontalAlignment.Left;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(880f, 70f), new Vector2(0f, -50f));
        var body = UIFactory.CreateText(card.Transform, "Body", push.Body, 40f);
        body.HorizontalAlignment = HorizontalAlignment.Left;
        body.VerticalAlignment = VerticalAlignment.Top;
        body.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(880f, 130f), new Vector2(0f, 80f));
        var banner = canvas.GameObject.AddComponent<PushBanner>();
        var dismiss = card.GameObject.AddComponent<Button>();
        dismiss.OnClick.AddListener(() => Destroy(canvas.GameObject));
        return banner;
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running while the game's time scale is 0. At 60 frames
        // a second the limit of 5 seconds is reached after about 300 updates.
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= ShowSeconds)
        {
            Destroy(GameObject);
        }
    }
}
