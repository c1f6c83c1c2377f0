using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Economy.Art;

/// <summary>Brannok at home: the room and Brannok standing on its rug, as equipped, drawn for the portrait screen around the parent's centre.</summary>
public static class RoomWithHero
{
    /// <summary>Reference pixels per hero unit.</summary>
    public const float HeroScale = 195f;

    /// <summary>Where Brannok's feet touch the rug.</summary>
    public static readonly Vector2 HeroFeet = new(40f, -410f);

    public static void Build(Transform parent)
    {
        Wardrobe.Build(Wardrobe.RoomPath, parent);
        var hero = UIFactory.CreateElement(parent, "Hero");
        hero.Place(new Vector2(0.5f, 0.5f), new Vector2(10f), HeroFeet + new Vector2(0f, 1.15f * HeroScale));
        hero.Transform.LocalScale = new Vector2(HeroScale);
        Wardrobe.Build(Wardrobe.HeroPath, hero.Transform);
    }
}
