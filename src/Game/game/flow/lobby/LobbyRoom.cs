using System.Numerics;
using Brannok.Economy.Art;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>The lobby's backdrop: Brannok at home in his room, both dressed in what is equipped.</summary>
internal static class LobbyRoom
{
    /// <summary>Reference pixels per hero unit.</summary>
    public const float HeroScale = 195f;

    /// <summary>Where Brannok's feet touch the rug.</summary>
    public static readonly Vector2 HeroFeet = new(40f, -410f);

    public static void Build(Transform canvas)
    {
        // Under the room: what shows when its art is missing.
        var wall = UIFactory.CreatePanel(canvas, "Backdrop", Color.FromHex("#FBE3C6"));
        wall.ColorBottom = Color.FromHex("#CD8A57");
        wall.RaycastTarget = false;
        wall.RectTransform.Stretch();

        var room = UIFactory.CreateElement(canvas, "Room");
        room.Stretch();
        Wardrobe.Build(Wardrobe.RoomPath, room.Transform);

        var hero = UIFactory.CreateElement(room.Transform, "Hero");
        hero.Place(new Vector2(0.5f, 0.5f), new Vector2(10f), HeroFeet + new Vector2(0f, 1.15f * HeroScale));
        hero.Transform.LocalScale = new Vector2(HeroScale);
        Wardrobe.Build(Wardrobe.HeroPath, hero.Transform);
    }
}
