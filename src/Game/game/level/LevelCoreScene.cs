using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>The level core scene; for now a title over a plain background.</summary>
public static class LevelCoreScene
{
    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("LevelCoreCanvas");
        var background = UIFactory.CreatePanel(canvas.Transform, "Background", Color.FromHex("#BFE3FF"));
        background.ColorBottom = Color.FromHex("#FFF1D6");
        background.RectTransform.Stretch();
        var title = UIFactory.CreateText(canvas.Transform, "Title", "Level", 96f, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 200f));
    }
}
