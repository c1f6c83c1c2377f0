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
            "FAIL_TITLE", "FAST_FAIL_MESSAGE", "FAST_FAIL_RETRY");
        popup.GameObject.AddComponent<FastFailPopup>();
        popup.GameObject.AddComponent<LevelChangeCloser>();
        return popup;
    }
}
