/*
 * Builds the curtain's object tree under the given parent: a stretched root on the popup sorting
 * layer, a gradient backdrop, and a content box with title and bar. GameScenes registers Create
 * with the popup manager under ShutterPopup.PopupName. The ShutterPopup component added at the end
 * drives the bar and hides the UIPopup beside it.
 */
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>Builds the loading curtain "PopupShutter": a full-screen backdrop with a title and the loading bar.</summary>
public static class ShutterPopupView
{
    public static UIPopup Create(Transform parent)
    {
        var root = UIFactory.CreateElement(parent, ShutterPopup.PopupName);
        root.Stretch();
        root.GameObject.AddComponent<Canvas>().SortingLayer = SortingLayers.Popups;

        var backdrop = UIFactory.CreatePanel(root.Transform, "Backdrop", Color.FromHex("#5B3FB8"));
        backdrop.ColorBottom = Color.FromHex("#2E1F66");
        backdrop.RectTransform.Stretch();

        var content = UIFactory.CreateElement(root.Transform, "Content");
        content.Place(new Vector2(0.5f, 0.45f), new Vector2(900f, 500f));
        var title = UIFactory.CreateText(content.Transform, "Title", "", 84f, Color.White, bold: true);
        LocalizableText.Bind(title, "LOADING");
        // Anchors are fractions of the 500-high content box: the title sits at 375 and the bar at
        // 175, 200 apart.
        title.RectTransform.Place(new Vector2(0.5f, 0.75f), new Vector2(900f, 140f));
        var bar = UIFactory.CreateProgressBar(content.Transform, "Progress");
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.35f), new Vector2(720f, 56f));

        var popup = root.GameObject.AddComponent<UIPopup>();
        popup.PopupName = ShutterPopup.PopupName;
        // Only the content is named for animation; the backdrop stays outside it.
        popup.AnimatedContent = content.Transform;
        root.GameObject.AddComponent<ShutterPopup>()._progressor = bar;
        return popup;
    }
}
