using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level.UI;

/// <summary>The round pause button in the level's top-right corner (where the lobby shows the coins); it opens the pause popup.</summary>
public static class PauseButtonView
{
    public const string ButtonName = "PauseButton";

    public static Button Create(Transform canvas)
    {
        var button = UIFactory.CreateButton(canvas, ButtonName, "", ButtonStyle.White);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.9f, 0.955f), new Vector2(140f, 140f));
        var face = button.GameObject.FindChild("Face")!.Transform;
        foreach (var x in new[] { -17f, 17f })
        {
            var bar = UIFactory.CreatePanel(face, "Bar", ButtonStyle.White.Label, 8f);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0.5f), new Vector2(22f, 62f), new Vector2(x, 0f));
        }

        button.OnClick.AddListener(() => Popups.Show(PausePopup.PopupName));
        return button;
    }
}
