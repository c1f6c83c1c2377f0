/*
 * Builds the start-up picture on its own overlay canvas, adding sky, sun, clouds, hills, hero and
 * texts from back to front, so the order of creation matters. Disc and Hill make round shapes out
 * of plain panels through their corner radius. The StartupViewController added at the end hides
 * the view once the lobby or a level scene has loaded, then destroys the canvas that Create
 * returns.
 */
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Economy.Art;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>The full-screen start-up view while the first scenes load: the game's title in a warm sky over green hills, Brannok waving from the nearest.</summary>
public static class StartupView
{
    public const string ViewName = "StartupView";
    public const int CanvasOrder = 50;

    /// <summary>Reference pixels per hero unit: Brannok as big as in his room.</summary>
    private const float HeroScale = 210f;

    /// <summary>Builds the view's parent canvas (which the view destroys once hidden) and returns it.</summary>
    public static GameObject Create()
    {
        var canvas = UIFactory.CreateCanvas("StartupCanvas", CanvasOrder, SortingLayers.Overlay);
        var root = UIFactory.CreateElement(canvas.Transform, ViewName);
        root.Stretch();

        var sky = UIFactory.CreatePanel(root.Transform, "Sky", Color.FromHex("#7C5CD6"));
        sky.ColorBottom = Color.FromHex("#FF9E7A");
        sky.RectTransform.Stretch();

        // The radius of 210 is half the 420 side, which turns the square panel into a circle;
        // change both together.
        var sun = UIFactory.CreatePanel(root.Transform, "Sun", Color.FromHex("#FFE08A").WithAlpha(0.9f), 210f);
        sun.RectTransform.Place(new Vector2(0.5f, 0.8f), new Vector2(420f, 420f));
        // x and y are anchor fractions of the screen-filling root, and size is the disc's
        // diameter.
        foreach (var (name, x, y, size) in new[] { ("Cloud1", 0.18f, 0.9f, 180f), ("Cloud2", 0.28f, 0.88f, 130f), ("Cloud3", 0.8f, 0.7f, 160f), ("Cloud4", 0.9f, 0.72f, 110f) })
        {
            Disc(root.Transform, name, Color.White.WithAlpha(0.85f), size, new Vector2(x, y));
        }

        // Rolling hills with Brannok waving from the nearest one.
        Hill(root.Transform, "FarHill", "#8FD27C", "#6DBA5E", new Vector2(0.2f, 0.26f), new Vector2(1500f, 900f));
        Hill(root.Transform, "FarHill2", "#9ADB86", "#78C268", new Vector2(0.95f, 0.24f), new Vector2(1300f, 800f));
        // Anchored at 0.02 of the height, the hill has nearly its whole lower half below the
        // screen edge, leaving only the crest in view.
        Hill(root.Transform, "NearHill", "#5FB35A", "#47994A", new Vector2(0.5f, 0.02f), new Vector2(2000f, 1100f));
        var hero = UIFactory.CreateElement(root.Transform, "Hero");
        // The offset is in reference pixels, so the 1.15 hero units are multiplied by the scale:
        // 1.15 * 210 = 241.5 above the anchor. A new HeroScale therefore moves the hero in
        // proportion to its size.
        hero.Place(new Vector2(0.5f, 0.3f), new Vector2(10f), new Vector2(0f, 1.15f * HeroScale));
        hero.Transform.LocalScale = new Vector2(HeroScale);
        Wardrobe.Build(Wardrobe.HeroPath, hero.Transform);
        hero.GameObject.AddComponent<LobbyHeroIdle>();

        var title = UIFactory.CreateText(root.Transform, "Title", "Brannok", 190f, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.8f), new Vector2(1000f, 260f));
        title.ShadowColor = Color.FromHex("#4A2E8C").WithAlpha(0.7f);
        title.OutlineColor = Color.FromHex("#5B3FB8");
        title.OutlineWidth = 8f;

        var subtitle = UIFactory.CreateText(root.Transform, "Loading", "", 60f, Color.White);
        // The text is created empty because its wording comes from the "LOADING" string bound
        // here.
        LocalizableText.Bind(subtitle, "LOADING");
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.1f), new Vector2(800f, 100f));
        subtitle.ShadowColor = Color.FromHex("#2E6A2E").WithAlpha(0.6f);

        var view = root.GameObject.AddComponent<UIView>();
        view.ViewName = ViewName;
        view.HideDuration = 0.35f;
        // The controller takes the UIView from its own object when it is enabled and throws
        // without one, so the view has to be added first.
        root.GameObject.AddComponent<StartupViewController>();
        return canvas.GameObject;
    }

    /// <summary>
    /// Half the size as corner radius makes the square a circle, and with RaycastTarget off the
    /// decoration takes no pointer hits.
    /// </summary>
    private static void Disc(Transform parent, string name, Color color, float size, Vector2 anchor)
    {
        var disc = UIFactory.CreatePanel(parent, name, color, size / 2f);
        disc.RaycastTarget = false;
        disc.RectTransform.Place(anchor, new Vector2(size));
    }

    /// <summary>
    /// Half the height as corner radius rounds the ends fully. NearHill, 2000 by 1100, gets radius
    /// 550, which leaves a flat crest of 2000 - 2 * 550 = 900 between the curves. A size narrower
    /// than it is high would not leave room for that radius.
    /// </summary>
    private static void Hill(Transform parent, string name, string top, string bottom, Vector2 anchor, Vector2 size)
    {
        var hill = UIFactory.CreatePanel(parent, name, Color.FromHex(top), size.Y / 2f);
        hill.ColorBottom = Color.FromHex(bottom);
        hill.RaycastTarget = false;
        hill.RectTransform.Place(anchor, size);
    }
}
