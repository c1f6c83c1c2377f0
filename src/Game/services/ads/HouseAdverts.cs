using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>
/// The house adverts in rotation, each a little game of ours with its own title, tagline and picture. They
/// take turns, so the same one never comes twice in a row.
/// </summary>
internal static class HouseAdverts
{
    private static readonly RuntimeLocal<int> s_shown = new();

    public static readonly IReadOnlyList<HouseAdvert> All =
    [
        new("HOUSE_AD_TITLE", "HOUSE_AD_TAGLINE", Orchard),
        new("HOUSE_AD_REEF_TITLE", "HOUSE_AD_REEF_TAGLINE", Reef),
        new("HOUSE_AD_BAKERY_TITLE", "HOUSE_AD_BAKERY_TAGLINE", Bakery),
        new("HOUSE_AD_ROCKET_TITLE", "HOUSE_AD_ROCKET_TAGLINE", Rocket),
    ];

    /// <summary>The advert whose turn it is in <paramref name="runtime"/>; the next call gives the one after it.</summary>
    public static HouseAdvert Next(EngineRuntime runtime)
    {
        var shown = s_shown.Get(runtime);
        s_shown.Set(runtime, shown + 1);
        return All[shown % All.Count];
    }

    /// <summary>A little night orchard: a round tree under a moon and stars.</summary>
    private static void Orchard(Transform card)
    {
        var sky = Picture(card, "#2C1E6B", "#7B4FC4");
        Disc(sky, "Moon", "#FFF3C4", 130f, 250f, 160f);
        foreach (var (x, y, size) in new[] { (-290f, 200f, 26f), (-170f, 120f, 18f), (-60f, 215f, 22f), (90f, 150f, 16f), (-250f, 40f, 14f) })
        {
            Disc(sky, "Star", "#FFC65C", size, x, y);
        }

        Ground(sky, "#3E8E41", "#2B6A2E");
        Block(sky, "Trunk", "#8B5A2B", new Vector2(56f, 200f), new Vector2(-40f, -80f), 16f);
        Disc(sky, "Crown", "#5CC25F", 260f, -40f, -10f);
        foreach (var (x, y) in new[] { (-110f, -20f), (20f, 20f), (-50f, -90f), (40f, -60f) })
        {
            Disc(sky, "Fruit", "#FF6F61", 46f, x, y);
        }
    }

    /// <summary>A coral reef: bubbles rising past a striped fish over pink coral.</summary>
    private static void Reef(Transform card)
    {
        var sea = Picture(card, "#1E7FC8", "#0E3E78");
        foreach (var (x, y, size) in new[] { (-260f, 180f, 70f), (-180f, 60f, 44f), (230f, 200f, 56f), (160f, 90f, 34f), (-40f, 230f, 30f), (300f, -10f, 40f) })
        {
            Disc(sea, "Bubble", "#BFE8FF", size, x, y);
            Disc(sea, "Shine", "#FFFFFF", size * 0.3f, x - (size * 0.18f), y + (size * 0.18f));
        }

        Ground(sea, "#F2D08A", "#D8A860");
        foreach (var (x, height) in new[] { (-250f, 180f), (-190f, 130f), (220f, 200f), (280f, 140f) })
        {
            Block(sea, "Coral", "#FF7FA8", new Vector2(44f, height), new Vector2(x, -205f + (height / 2f)), 22f);
        }

        Block(sea, "Fish", "#FFB020", new Vector2(240f, 140f), new Vector2(10f, -10f), 70f);
        Block(sea, "Stripe", "#FFFFFF", new Vector2(30f, 136f), new Vector2(-20f, -10f), 10f);
        Block(sea, "Tail", "#FF8A2A", new Vector2(80f, 110f), new Vector2(-140f, -10f), 20f);
        Disc(sea, "Eye", "#1E1410", 26f, 80f, 10f);
    }

    /// <summary>A bakery in the clouds: a three-layer cake with a cherry, and birds coming for a slice.</summary>
    private static void Bakery(Transform card)
    {
        var sky = Picture(card, "#8FD3F4", "#FFE3F1");
        foreach (var (x, y, size) in new[] { (-230f, 170f, 150f), (-150f, 190f, 110f), (220f, 150f, 130f), (290f, 170f, 90f) })
        {
            Disc(sky, "Cloud", "#FFFFFF", size, x, y);
        }

        Block(sky, "Plate", "#FFFFFF", new Vector2(460f, 40f), new Vector2(0f, -200f), 20f);
        Block(sky, "Bottom", "#F2A0C0", new Vector2(400f, 110f), new Vector2(0f, -130f), 24f);
        Block(sky, "Middle", "#FFF1C0", new Vector2(320f, 100f), new Vector2(0f, -25f), 24f);
        Block(sky, "Top", "#B08AE0", new Vector2(240f, 90f), new Vector2(0f, 70f), 24f);
        Disc(sky, "Cherry", "#E03A3A", 60f, 0f, 140f);
        foreach (var (x, y) in new[] { (-290f, 20f), (290f, -40f) })
        {
            Disc(sky, "Bird", "#4A9FE0", 70f, x, y);
            Disc(sky, "Beak", "#FFB020", 22f, x + (x < 0 ? 38f : -38f), y);
        }
    }

    /// <summary>Space: a red rocket with a puppy at its window, flying to a cheese-yellow planet.</summary>
    private static void Rocket(Transform card)
    {
        var space = Picture(card, "#120C38", "#3A2470");
        foreach (var (x, y, size) in new[] { (-300f, 210f, 12f), (-120f, 160f, 16f), (60f, 230f, 10f), (200f, 100f, 14f), (-250f, -60f, 10f), (310f, 220f, 12f) })
        {
            Disc(space, "Star", "#FFFFFF", size, x, y);
        }

        Disc(space, "Planet", "#FFD43B", 260f, 230f, -150f);
        foreach (var (x, y, size) in new[] { (190f, -110f, 50f), (270f, -190f, 40f), (250f, -90f, 26f) })
        {
            Disc(space, "Hole", "#F2B82E", size, x, y);
        }

        Block(space, "Flame", "#FF9A2A", new Vector2(70f, 110f), new Vector2(-150f, -170f), 35f);
        Block(space, "Body", "#FF6B6B", new Vector2(130f, 300f), new Vector2(-150f, -20f), 65f);
        Disc(space, "Window", "#BFE8FF", 90f, -150f, 30f);
        Disc(space, "Pup", "#E8B57A", 60f, -150f, 24f);
        Block(space, "FinL", "#C84A5A", new Vector2(50f, 100f), new Vector2(-225f, -120f), 18f);
        Block(space, "FinR", "#C84A5A", new Vector2(50f, 100f), new Vector2(-75f, -120f), 18f);
    }

    /// <summary>The picture panel at the top of the card, with a gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    private static Transform Picture(Transform card, string top, string bottom)
    {
        var panel = UIFactory.CreatePanel(card, "Art", Color.FromHex(top), 48f);
        panel.ColorBottom = Color.FromHex(bottom);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(780f, 560f), new Vector2(0f, -330f));
        return panel.Transform;
    }

    private static void Ground(Transform picture, string top, string bottom)
    {
        var ground = UIFactory.CreatePanel(picture, "Ground", Color.FromHex(top), 48f);
        ground.ColorBottom = Color.FromHex(bottom);
        ground.RaycastTarget = false;
        ground.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(780f, 150f), new Vector2(0f, 75f));
    }

    private static void Disc(Transform parent, string name, string color, float size, float x, float y)
        => Block(parent, name, color, new Vector2(size), new Vector2(x, y), size / 2f);

    private static void Block(Transform parent, string name, string color, Vector2 size, Vector2 offset, float radius)
    {
        var shape = UIFactory.CreatePanel(parent, name, Color.FromHex(color), radius);
        shape.RaycastTarget = false;
        shape.RectTransform.Place(new Vector2(0.5f, 0.5f), size, offset);
    }
}

/// <summary>One house advert: its texts' keys and what draws its picture on the card.</summary>
internal sealed record HouseAdvert(string TitleKey, string TaglineKey, Action<Transform> DrawArt);
