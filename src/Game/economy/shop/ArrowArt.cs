using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Economy.Shop;

/// <summary>The market's small drawn marks: the back arrow, the hint's pointer and the equipped tick, around the parent's centre.</summary>
internal sealed class ArrowArt(Transform parent)
{
    public void Draw(Color color) => Path("Arrow", color, 14f, [new(16f, 30f), new(-14f, 0f), new(16f, -30f)]);

    public void DrawTick(Color color) => Path("Tick", color, 9f, [new(-15f, 0f), new(-4f, -12f), new(16f, 12f)]);

    /// <summary>A triangle under the parent pointing down at what it talks about.</summary>
    public void DrawPointer(Color color)
    {
        var shape = new GameObject("Pointer", parent).AddComponent<ShapeRenderer>();
        shape.Shape = new PolygonShape([new(-26f, -40f), new(26f, -40f), new(0f, -74f)]);
        shape.Fill = color;
    }

    private void Path(string name, Color color, float width, Vector2[] points)
    {
        var shape = new GameObject(name, parent).AddComponent<ShapeRenderer>();
        shape.Shape = new PathShape(points, width);
        shape.Fill = color;
    }
}
