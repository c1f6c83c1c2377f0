using Brannok.Economy.Art;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>The lobby's backdrop: Brannok at home in his room, both dressed in what is equipped.</summary>
internal static class LobbyRoom
{
    public static void Build(Transform canvas)
    {
        // Under the room: what shows when its art is missing.
        var wall = UIFactory.CreatePanel(canvas, "Backdrop", Color.FromHex("#FBE3C6"));
        wall.ColorBottom = Color.FromHex("#CD8A57");
        wall.RaycastTarget = false;
        wall.RectTransform.Stretch();

        var room = UIFactory.CreateElement(canvas, "Room");
        room.Stretch();
        RoomWithHero.Build(room.Transform);
        room.GameObject.AddComponent<LobbyHeroIdle>();
    }
}
