using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>The full-screen start-up view: the game's title over a warm sky while the first scenes load.</summary>
public static class StartupView
{
    public const string ViewName = "StartupView";
    public const int CanvasOrder = 50;

    /// <summary>Builds the view's parent canvas (which the view destroys once hidden) and returns it.</summary>
    public static GameObject Create()
    {
        var canvas = UIFactory.CreateCanvas("StartupCanvas", CanvasOrder, SortingLayers.Overlay);
        var root = UIFactory.CreateElement(canvas.Transform, ViewName);
        root.Stretch();

        var sky = UIFactory.CreatePanel(root.Transform, "Sky", Color.FromHex("#7C5CD6"));
        sky.ColorBottom = Color.FromHex("#FF9E7A");
        sky.RectTransform.Stretch();

        var sun = UIFactory.CreatePanel(root.Transform, "Sun", Color.FromHex("#FFE08A").WithAlpha(0.9f), 210f);
        sun.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(420f, 420f));

        var title = UIFactory.CreateText(root.Transform, "Title", "Brannok", 160f, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(1000f, 220f));
        title.ShadowColor = Color.FromHex("#4A2E8C").WithAlpha(0.6f);

        var subtitle = UIFactory.CreateText(root.Transform, "Loading", "", 60f, Color.White);
        LocalizableText.Bind(subtitle, "LOADING");
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(800f, 100f));

        var view = root.GameObject.AddComponent<UIView>();
        view.ViewName = ViewName;
        view.HideDuration = 0.35f;
        root.GameObject.AddComponent<StartupViewController>();
        return canvas.GameObject;
    }
}
