using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Flow;

/// <summary>The lobby's drawn marks.</summary>
internal static class LobbyArt
{
    /// <summary>A cog for the options button, drawn around the parent's centre.</summary>
    public static void DrawGear(Transform parent, Color color, Color hole)
    {
        const int teeth = 8;
        var points = new float[teeth * 8];
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each tooth: two points on the outer radius, two on the root radius.
            var angle = (i - 0.5f) * MathF.Tau / (teeth * 4);
            var radius = i % 4 is 0 or 1 ? 46f : 34f;
            points[2 * i] = radius * MathF.Cos(angle);
            points[(2 * i) + 1] = radius * MathF.Sin(angle);
        }

        var art = new VectorArt(parent);
        art.Polygon("Gear", color, null, points);
        art.Circle("GearHole", 0f, 0f, 15f, hole);
    }

    private static Color C(string hex) => Color.FromHex(hex);
}
