using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>Draw commands the window tests share.</summary>
internal static class TestCommands
{
    /// <summary>
    /// A button's label, centred in a 520 x 300 box at (<paramref name="x"/>, <paramref name="y"/>), with an outline
    /// and a shadow. Laid out anew at each call: keep the command, as a text renderer keeps its layout while its
    /// text stays (a layout made again is another text).
    /// </summary>
    public static TextCommand Label(string text, float x, float y) => new()
    {
        Transform = Matrix3x2.Identity,
        Layout = TextLayout.Build(text, Font.Bold, 90f, null, new Vector2(520f, 300f), HorizontalAlignment.Center, VerticalAlignment.Middle),
        Box = new Rect(x, y, 520f, 300f),
        Color = EngineColor.White,
        OutlineColor = EngineColor.FromHex("#2B2533"),
        OutlineWidth = 4f,
        ShadowColor = EngineColor.Black with { A = 0.4f },
        ShadowOffset = new Vector2(0f, -6f),
    };
}
