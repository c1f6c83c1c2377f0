using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>Builds the short fail popup: a word of comfort and a tap to carry on.</summary>
public static class FastFailPopupView
{
    public static UIPopup Create(Transform parent)
    {
        var popup = PopupKit.CreateMessagePopup(parent, FastFailPopup.PopupName, new Vector2(840f, 620f),
            "Oops!", "Not that one! Let's try this part again.", "Try again");
        popup.GameObject.AddComponent<FastFailPopup>();
        popup.GameObject.AddComponent<LevelChangeCloser>();
        return popup;
    }
}
